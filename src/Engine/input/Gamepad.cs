namespace Tavro.Engine;

/// <summary>Buttons of a game controller, by place rather than by label (south is A on one maker's pads, a cross on another's).</summary>
[Flags]
public enum GamepadButtons
{
    None = 0,
    DpadLeft = 1, DpadRight = 2, DpadUp = 4, DpadDown = 8,
    South = 16, East = 32, West = 64, North = 128,
    Start = 256, Select = 512,
}

/// <summary>What a host read from the first game controller this frame.</summary>
public struct GamepadState
{
    public bool Connected;
    /// <summary>-1 (left) .. 1 (right).</summary>
    public float LeftStickX;
    /// <summary>-1 (up) .. 1 (down), as the devices report it.</summary>
    public float LeftStickY;
    public GamepadButtons Buttons;
}

/// <summary>The first game controller, as the frame sees it; all zero when none is connected.</summary>
public static class Gamepad
{
    private static GamepadButtons _held, _before;

    public static bool IsConnected { get; private set; }
    public static float LeftStickX { get; private set; }
    public static float LeftStickY { get; private set; }

    public static bool GetButton(GamepadButtons button) => (_held & button) != 0;
    public static bool GetButtonDown(GamepadButtons button) => (_held & button) != 0 && (_before & button) == 0;
    public static bool GetButtonUp(GamepadButtons button) => (_held & button) == 0 && (_before & button) != 0;

    internal static void BeginFrame(in GamepadState state)
    {
        bool was = IsConnected;
        IsConnected = state.Connected;
        if (IsConnected != was) Log.Info(IsConnected ? "Game controller connected" : "Game controller disconnected");
        _before = _held;
        _held = state.Connected ? state.Buttons : GamepadButtons.None;
        LeftStickX = state.Connected && float.IsFinite(state.LeftStickX) ? Math.Clamp(state.LeftStickX, -1f, 1f) : 0f;
        LeftStickY = state.Connected && float.IsFinite(state.LeftStickY) ? Math.Clamp(state.LeftStickY, -1f, 1f) : 0f;
    }

    internal static void Reset()
    {
        IsConnected = false;
        _held = _before = GamepadButtons.None;
        LeftStickX = LeftStickY = 0;
    }
}
