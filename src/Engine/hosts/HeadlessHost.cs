using System.Numerics;

namespace Tavro.Engine;

/// <summary>
/// Runs the frame loop without a window or GPU, on a <see cref="ManualClock"/>: each frame advances a fixed step.
/// Tests drive it with <see cref="Step"/>, <see cref="Advance"/> and <see cref="RunUntil"/>, and play a touch
/// or keys through its simulated devices.
/// </summary>
public sealed class HeadlessHost : Host
{
    private readonly HashSet<Key> _keys = new();
    private Vector2 _pointer;
    private bool _pointerDown;
    private GamepadState _pad;
    private readonly HashSet<Key> _keysRead = new();
    private bool _secondaryDown;
    private float _wheel;

    public HeadlessHost(string dataDir, int width = 1280, int height = 720, double frameStep = 1.0 / 60)
        : base(new NullRenderer(width, height), dataDir)
    {
        Screen.Width = width;
        Screen.Height = height;
        FrameStep = frameStep;
        Platform.IsHeadless = true;
        Fonts.Default = Fonts.Bold = Renderer.DefaultFont;
    }

    public override bool IsHeadless => true;
    public ManualClock Clock { get; } = new();
    public double FrameStep { get; }

    protected override RawInput ReadInput()
    {
        float wheel = _wheel;
        _wheel = 0;
        _keysRead.Clear();
        foreach (var k in _keys) _keysRead.Add(k);
        return new RawInput { Pointer = _pointer, PointerDown = _pointerDown, SecondaryDown = _secondaryDown, Wheel = wheel, KeysDown = _keysRead, Pad = _pad };
    }

    /// <summary>Runs <paramref name="frames"/> frames of the fixed step.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && IsRunning; i++)
        {
            Clock.Advance(FrameStep);
            RunFrame(FrameStep);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of clock time have passed.</summary>
    public void Advance(double seconds)
    {
        double until = Clock.Now + seconds - 1e-9;
        while (Clock.Now < until && IsRunning) Step();
    }

    /// <summary>Steps until the condition holds or the time limit passes; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds = 10)
    {
        double until = Clock.Now + timeoutSeconds;
        while (!condition())
        {
            if (Clock.Now >= until || !IsRunning) return false;
            Step();
        }
        return true;
    }

    /// <summary>Holds a key for the next frame, then releases it.</summary>
    public void PressKey(Key key)
    {
        InjectKey(key);
    }

    /// <summary>Changes the simulated window size, as a player dragging the window's edge would.</summary>
    public void Resize(int width, int height)
    {
        Screen.Width = Math.Max(1, width);
        Screen.Height = Math.Max(1, height);
        if (Renderer is NullRenderer r) { r.Width = Screen.Width; r.Height = Screen.Height; }
    }

    public void HoldKey(Key key, bool down) { if (down) _keys.Add(key); else _keys.Remove(key); }

    /// <summary>A tap at a window pixel (origin top-left): pressed one frame, released the next.</summary>
    public void Tap(Vector2 pixel)
    {
        _pointer = pixel;
        InjectTap(pixel);
    }

    /// <summary>A tap on the centre of a UI object.</summary>
    public void Tap(GameObject uiObject) => Tap(Canvas.ToPixels(uiObject.RectTransform.CanvasRect.Center));

    /// <summary>What the simulated game controller reports from the next frame on.</summary>
    public void SetGamepad(GamepadState state) => _pad = state;

    public void SetPointer(Vector2 pixel, bool down) { _pointer = pixel; _pointerDown = down; }

    /// <summary>Holds or releases the right mouse button.</summary>
    public void SetSecondary(bool down) => _secondaryDown = down;

    /// <summary>Turns the mouse wheel by <paramref name="notches"/> for the next frame.</summary>
    public void Scroll(float notches) => _wheel += notches;

    /// <summary>Simulates the window losing or regaining focus.</summary>
    public void SetPaused(bool paused) => Platform.RaisePause(paused);

    /// <summary>Runs frames as fast as possible until quit or <paramref name="quitAfterSeconds"/> of clock time.</summary>
    public void Run(double? quitAfterSeconds)
    {
        while (IsRunning && (quitAfterSeconds == null || Clock.Now < quitAfterSeconds.Value)) Step();
        Shutdown();
    }
}
