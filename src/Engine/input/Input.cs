using System.Numerics;

namespace Tavro.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One touch; positions in window pixels with the origin at the bottom-left (y up), as on a phone.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>Keys the game reads. The window host maps them from the keyboard.</summary>
public enum Key
{
    None, Escape, Enter, Space, Tab, Backspace, Left, Right, Up, Down,
    A, D, P, W, S, C, R, F11, F12, LeftAlt, RightAlt, LeftShift, RightShift, LeftControl, RightControl, Delete, Home, End, PageUp, PageDown,
}

/// <summary>What a host read from its devices this frame.</summary>
public struct RawInput
{
    /// <summary>Pointer position in window pixels, origin top-left.</summary>
    public Vector2 Pointer;
    public bool PointerDown;
    /// <summary>The right mouse button.</summary>
    public bool SecondaryDown;
    public float Wheel;
    public HashSet<Key> KeysDown;
    public string TypedText;
    /// <summary>The first game controller.</summary>
    public GamepadState Pad;
}

/// <summary>
/// Touch, keys and the back key, as the frame sees them. The mouse is the touch: pressing begins it,
/// dragging moves it, holding still keeps it stationary and releasing ends it.
/// </summary>
public static class Input
{
    private static readonly HashSet<Key> _held = new();
    private static readonly HashSet<Key> _pressed = new();
    private static readonly HashSet<Key> _released = new();
    private static readonly HashSet<Key> _none = new();
    private static Touch? _touch;
    private static bool _wasDown;
    private static Vector2 _lastPointer;

    /// <summary>Pointer position in window pixels, origin bottom-left.</summary>
    public static Vector2 MousePosition { get; private set; }
    public static float ScrollDelta { get; private set; }
    public static string TypedText { get; private set; } = "";

    public static int TouchCount => _touch.HasValue ? 1 : 0;
    public static Touch GetTouch(int index) =>
        index == 0 && _touch.HasValue ? _touch.Value : throw new ArgumentOutOfRangeException(nameof(index));

    public static bool GetMouseButton(int button) => button == 0 ? _wasDown : button == 1 && _secondary;
    public static bool GetMouseButtonDown(int button) => button == 0 ? _touch?.Phase == TouchPhase.Began : button == 1 && _secondary && !_secondaryBefore;
    public static bool GetMouseButtonUp(int button) => button == 0 ? _touch?.Phase == TouchPhase.Ended : button == 1 && !_secondary && _secondaryBefore;

    /// <summary>How far the pointer moved since the last frame, in window pixels (y up).</summary>
    public static Vector2 PointerDelta { get; private set; }

    private static bool _secondary, _secondaryBefore;

    public static bool GetKey(Key key) => _held.Contains(key);
    public static bool GetKeyDown(Key key) => _pressed.Contains(key);
    public static bool GetKeyUp(Key key) => _released.Contains(key);

    /// <summary>The phone's back key: Escape.</summary>
    public static bool BackPressed => GetKeyDown(Key.Escape);

    /// <summary>Takes this frame's device state and derives the transitions from the last frame.</summary>
    internal static void BeginFrame(in RawInput raw)
    {
        Gamepad.BeginFrame(raw.Pad);
        _pressed.Clear();
        _released.Clear();
        var keys = raw.KeysDown ?? _none;
        foreach (var k in keys) if (!_held.Contains(k)) _pressed.Add(k);
        foreach (var k in _held) if (!keys.Contains(k)) _released.Add(k);
        _held.Clear();
        // Added one by one: UnionWith takes any sequence and boxes the set's enumerator each frame.
        foreach (var k in keys) _held.Add(k);

        var pos = new Vector2(raw.Pointer.X, Screen.Height - raw.Pointer.Y);
        var delta = pos - _lastPointer;
        if (raw.PointerDown && !_wasDown) _touch = new Touch(0, pos, Vector2.Zero, TouchPhase.Began);
        else if (raw.PointerDown) _touch = new Touch(0, pos, delta, delta.LengthSquared() > 0.01f ? TouchPhase.Moved : TouchPhase.Stationary);
        else if (_wasDown) _touch = new Touch(0, pos, delta, TouchPhase.Ended);
        else _touch = null;
        _wasDown = raw.PointerDown;
        _secondaryBefore = _secondary;
        _secondary = raw.SecondaryDown;
        PointerDelta = delta;
        _lastPointer = pos;
        MousePosition = pos;
        ScrollDelta = raw.Wheel;
        TypedText = raw.TypedText ?? "";
    }

    internal static void Reset()
    {
        Gamepad.Reset();
        _held.Clear(); _pressed.Clear(); _released.Clear();
        _touch = null; _wasDown = false; _lastPointer = Vector2.Zero;
        _secondary = _secondaryBefore = false; PointerDelta = Vector2.Zero;
        MousePosition = Vector2.Zero; ScrollDelta = 0; TypedText = "";
    }
}

/// <summary>The window's size in pixels.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 1280;
    public static int Height { get; internal set; } = 720;
    public static bool FullScreen { get; internal set; }
    public static float Aspect => Height == 0 ? 1 : (float)Width / Height;
}
