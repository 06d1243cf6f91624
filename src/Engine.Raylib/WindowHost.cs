using System.Numerics;
using Raylib_cs;

namespace Tavro.Engine;

/// <summary>
/// Runs the frame loop in a resizable Raylib window (default 1280x720, vsync, 60 fps). F11 and Alt+Enter
/// toggle fullscreen; the window's size and fullscreen state are remembered. Losing focus or being
/// minimised pauses the app.
/// </summary>
public sealed class WindowHost : Host
{
    private const string PrefWidth = "Window.Width";
    private const string PrefHeight = "Window.Height";
    private const string PrefFullscreen = "Window.Fullscreen";

    private static readonly (Key key, KeyboardKey native)[] KeyMap =
    [
        (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
        (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.A, KeyboardKey.A), (Key.D, KeyboardKey.D), (Key.P, KeyboardKey.P), (Key.W, KeyboardKey.W), (Key.S, KeyboardKey.S),
        (Key.C, KeyboardKey.C), (Key.R, KeyboardKey.R), (Key.F12, KeyboardKey.F12),
        (Key.F11, KeyboardKey.F11), (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        (Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
        (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
    ];

    private readonly RealClock _clock = new();
    private double _last;
    private int _windowedWidth, _windowedHeight;

    private WindowHost(string dataDir, string title) : base(new RaylibRenderer(), dataDir)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        _windowedWidth = Math.Clamp(Prefs.GetInt(PrefWidth, 1280), 480, 7680);
        _windowedHeight = Math.Clamp(Prefs.GetInt(PrefHeight, 720), 360, 4320);
        bool sizeStored = Prefs.HasKey(PrefWidth) && Prefs.HasKey(PrefHeight);
        Raylib.InitWindow(_windowedWidth, _windowedHeight, title);
        Raylib.SetWindowMinSize(480, 360);
        if (!sizeStored) FitFirstWindowToMonitor();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Time.TargetFrameRate);
        RaylibBackend.Install();
        WindowAttention.Window = Raise;
        Audio.Start(RaylibAudioBackend.TryOpen(out var why), why);
        if (Prefs.GetInt(PrefFullscreen, 0) == 1) ToggleFullscreen();
        UpdateScreen();
        Platform.IsHeadless = false;
    }

    /// <summary>The first window's size on a monitor of <paramref name="monitorWidth"/> x <paramref name="monitorHeight"/>:
    /// the default size, shrunk with its shape kept when the monitor is smaller (never below the window's minimum).</summary>
    public static (int Width, int Height) FitFirstWindow(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (width, height);
        float scale = Math.Min(1f, Math.Min(monitorWidth / (float)width, monitorHeight / (float)height));
        return (Math.Max(480, (int)MathF.Floor(width * scale)), Math.Max(360, (int)MathF.Floor(height * scale)));
    }

    // A first start on a small screen would open a window wider or taller than the screen.
    private void FitFirstWindowToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        var (w, h) = FitFirstWindow(_windowedWidth, _windowedHeight, mw, mh);
        if ((w, h) == (_windowedWidth, _windowedHeight)) return;
        Log.Info($"The screen is {mw}x{mh}; the first window is {w}x{h}");
        _windowedWidth = w;
        _windowedHeight = h;
        Raylib.SetWindowSize(w, h);
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + (mw - w) / 2, (int)origin.Y + (mh - h) / 2);
    }

    /// <summary>Opens the window; null (logged) when no display can be opened.</summary>
    public static WindowHost? TryCreate(string dataDir, string title)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Log.Error("No display: set DISPLAY, or run with --headless.");
            return null;
        }
        var host = new WindowHost(dataDir, title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened.");
            host.Dispose();
            return null;
        }
        return host;
    }

    public override bool IsHeadless => false;

    private static void Raise()
    {
        if (!Raylib.IsWindowReady()) return;
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
    }

    /// <summary>Called once the renderer exists, to load the default fonts.</summary>
    public void LoadFonts(string? contentDir) => Fonts.LoadDefaults(Renderer, contentDir);

    /// <summary>Gives the window its icon in every size there is, so the window manager picks the sharpest one
    /// (title bar, task switcher, dock). Missing or unreadable files are skipped with a log line.</summary>
    public unsafe void SetIcons(IEnumerable<string> pngFiles)
    {
        var images = new List<Raylib_cs.Image>();
        foreach (var file in pngFiles)
        {
            if (!File.Exists(file)) { Log.Warning($"Window icon {file} not found"); continue; }
            var image = Raylib.LoadImage(file);
            if (image.Data == null) { Log.Warning($"Window icon {file} could not be read"); continue; }
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            images.Add(image);
        }
        if (images.Count == 0) return;
        var array = images.ToArray();
        fixed (Raylib_cs.Image* first = array) Raylib.SetWindowIcons(first, array.Length);
        foreach (var image in array) Raylib.UnloadImage(image);
    }

    private void UpdateScreen()
    {
        Screen.Width = Raylib.GetScreenWidth();
        Screen.Height = Raylib.GetScreenHeight();
    }

    private void ToggleFullscreen()
    {
        if (!Screen.FullScreen) { _windowedWidth = Raylib.GetScreenWidth(); _windowedHeight = Raylib.GetScreenHeight(); }
        Raylib.ToggleBorderlessWindowed();
        Screen.FullScreen = !Screen.FullScreen;
        Prefs.SetInt(PrefFullscreen, Screen.FullScreen ? 1 : 0);
    }

    private readonly HashSet<Key> _keys = new();

    protected override RawInput ReadInput()
    {
        // One set reused: the frame's input is copied by Input, and a new set per frame would be garbage.
        var keys = _keys;
        keys.Clear();
        foreach (var (key, native) in KeyMap) if (Raylib.IsKeyDown(native)) keys.Add(key);
        string typed = "";
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed()) typed += char.ConvertFromUtf32(ch);
        return new RawInput
        {
            Pointer = Raylib.GetMousePosition(),
            PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left),
            SecondaryDown = Raylib.IsMouseButtonDown(MouseButton.Right),
            Wheel = Raylib.GetMouseWheelMove(),
            KeysDown = keys,
            TypedText = typed,
            Pad = ReadGamepad(),
        };
    }

    private static readonly (GamepadButtons button, GamepadButton native)[] PadMap =
    [
        (GamepadButtons.DpadLeft, GamepadButton.LeftFaceLeft), (GamepadButtons.DpadRight, GamepadButton.LeftFaceRight),
        (GamepadButtons.DpadUp, GamepadButton.LeftFaceUp), (GamepadButtons.DpadDown, GamepadButton.LeftFaceDown),
        (GamepadButtons.South, GamepadButton.RightFaceDown), (GamepadButtons.East, GamepadButton.RightFaceRight),
        (GamepadButtons.West, GamepadButton.RightFaceLeft), (GamepadButtons.North, GamepadButton.RightFaceUp),
        (GamepadButtons.Start, GamepadButton.MiddleRight), (GamepadButtons.Select, GamepadButton.MiddleLeft),
    ];

    private static GamepadState ReadGamepad()
    {
        if (!Raylib.IsGamepadAvailable(0)) return default;
        var buttons = GamepadButtons.None;
        foreach (var (button, native) in PadMap) if (Raylib.IsGamepadButtonDown(0, native)) buttons |= button;
        return new GamepadState
        {
            Connected = true,
            LeftStickX = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX),
            LeftStickY = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY),
            Buttons = buttons,
        };
    }

    protected override void BeginDraw() => Raylib.BeginDrawing();
    protected override void EndDraw() => Raylib.EndDrawing();

    /// <summary>When set, every frame counts as this many seconds whatever the wall clock says, so a scripted run
    /// plays the same on a loaded machine (only slower).</summary>
    public double? FixedFrameStep { get; set; }

    /// <summary>Runs until the window closes, the game quits, or <paramref name="quitAfterSeconds"/> have passed.</summary>
    public void Run(double? quitAfterSeconds)
    {
        _last = _clock.Now;
        bool paused = false;
        while (IsRunning && !Raylib.WindowShouldClose())
        {
            if (quitAfterSeconds != null && _clock.Now >= quitAfterSeconds.Value) break;
            if (Raylib.IsKeyPressed(KeyboardKey.F11) ||
                (Raylib.IsKeyPressed(KeyboardKey.Enter) && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))))
                ToggleFullscreen();
            if (Raylib.IsWindowResized())
            {
                UpdateScreen();
                if (!Screen.FullScreen) { Prefs.SetInt(PrefWidth, Screen.Width); Prefs.SetInt(PrefHeight, Screen.Height); }
            }
            bool nowPaused = Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused();
            if (nowPaused != paused) { paused = nowPaused; Platform.RaisePause(paused); }
            if (Time.TargetFrameRate != _fps) { _fps = Time.TargetFrameRate; Raylib.SetTargetFPS(_fps); }
            double now = _clock.Now;
            RunFrame(FixedFrameStep ?? now - _last);
            Audio.Update();
            _last = now;
        }
        Shutdown();
    }

    private int _fps = 60;

    public override void Dispose()
    {
        base.Dispose();
        Audio.Shutdown();
        if (WindowAttention.Window == Raise) WindowAttention.Window = null;
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
