using System.Numerics;

namespace Tavro.Engine;

/// <summary>
/// The frame loop both hosts share. One frame: time, input, main-thread work, scene changes, updates,
/// timed sequences, tweens, late updates, drawing, end-of-frame sequences, destroys, preference writes.
/// </summary>
public abstract class Host : IDisposable
{
    private readonly List<Action<IRenderer>> _overlays = new();

    protected Host(IRenderer renderer, string dataDir)
    {
        Current = this;
        Renderer = renderer;
        World = new World();
        World.Current = World;
        Time.Reset();
        Tweens.Reset();
        Input.Reset();
        PointerInput.Reset();
        Triggers.Reset();
        RenderGlobals.Reset();
        SceneManager.Reset();
        Platform.Reset();
        Platform.PersistentDataPath = dataDir;
        // A folder the game cannot write in must not end the game: it runs without saving, and says so.
        Platform.DataFolderProblem = Platform.CheckDataFolder(dataDir);
        if (Platform.DataFolderProblem is { } problem)
            Log.Error($"The data folder {dataDir} cannot be used ({problem}); the game runs without saving this time.");
        Prefs.Load(dataDir);
    }

    public static Host? Current { get; private set; }
    public IRenderer Renderer { get; }
    public World World { get; }
    public abstract bool IsHeadless { get; }
    /// <summary>Frames run so far.</summary>
    public long Frames => Time.FrameCount;
    public bool IsRunning { get; protected set; } = true;

    /// <summary>Raised after the first frame of each scene has been drawn, with the scene's name.</summary>
    public event Action<string>? SceneFirstFrame;
    private string? _sceneAwaitingFirstFrame;

    /// <summary>Screenshot requested by a script or the command line; taken after the next frame is drawn.</summary>
    private readonly Queue<(string path, Action<bool>? done)> _screenshots = new();
    public void RequestScreenshot(string path, Action<bool>? done = null) => _screenshots.Enqueue((path, done));

    /// <summary>Photos requested: like screenshots, but taken after the 3D pass and before the UI is drawn.</summary>
    private readonly Queue<(string path, Action<bool>? done)> _photos = new();
    public void RequestPhoto(string path, Action<bool>? done = null) => _photos.Enqueue((path, done));

    /// <summary>Extra drawing on top of everything (debug text).</summary>
    public void AddOverlay(Action<IRenderer> draw) => _overlays.Add(draw);

    protected abstract RawInput ReadInput();

    private readonly Queue<RawInput> _injected = new();

    /// <summary>A tap at a window pixel (origin top-left) played over the next two frames, whatever the devices say.</summary>
    public void InjectTap(Vector2 pixel)
    {
        _injected.Enqueue(new RawInput { Pointer = pixel, PointerDown = true, KeysDown = new HashSet<Key>() });
        _injected.Enqueue(new RawInput { Pointer = pixel, PointerDown = false, KeysDown = new HashSet<Key>() });
    }

    /// <summary>A key pressed for one frame and released the next.</summary>
    public void InjectKey(Key key)
    {
        _injected.Enqueue(new RawInput { KeysDown = new HashSet<Key> { key }, Pointer = _lastPointer });
        _injected.Enqueue(new RawInput { KeysDown = new HashSet<Key>(), Pointer = _lastPointer });
    }

    /// <summary>Characters typed on the keyboard, delivered in the next frame.</summary>
    public void InjectText(string text) =>
        _injected.Enqueue(new RawInput { KeysDown = new HashSet<Key>(), Pointer = _lastPointer, TypedText = text });

    private Vector2 _lastPointer;

    private readonly HashSet<Key> _scriptHeld = new();

    /// <summary>Keeps a key down (or lets it go) from the next frame on, whatever the devices say; for scripts.</summary>
    public void HoldScriptKey(Key key, bool down)
    {
        if (down) _scriptHeld.Add(key); else _scriptHeld.Remove(key);
    }

    /// <summary>The pointer at a window pixel, held or not, for one frame each (scripted drags).</summary>
    public void InjectPointer(Vector2 pixel, bool down) =>
        _injected.Enqueue(new RawInput { Pointer = pixel, PointerDown = down, KeysDown = new HashSet<Key>() });

    private RawInput NextInput()
    {
        var raw = _injected.Count > 0 ? _injected.Dequeue() : ReadInput();
        if (_scriptHeld.Count > 0)
        {
            raw.KeysDown ??= new HashSet<Key>();
            foreach (var k in _scriptHeld) raw.KeysDown.Add(k);
        }
        _lastPointer = raw.Pointer;
        return raw;
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/>.</summary>
    public void RunFrame(double deltaSeconds)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        Time.BeginFrame(deltaSeconds);
        Input.BeginFrame(NextInput());
        MainThread.Drain();
        var before = SceneManager.ActiveSceneName;
        SceneManager.Process(World);
        if (SceneManager.ActiveSceneName != before) _sceneAwaitingFirstFrame = SceneManager.ActiveSceneName;
        PointerInput.Process(World);
        World.Update();
        World.Sequences.Step(SequencePhase.Update);
        Tweens.Update();
        Triggers.Step();
        World.LateUpdate();
        BeginDraw();
        Draw();
        while (_screenshots.Count > 0)
        {
            var (path, done) = _screenshots.Dequeue();
            bool ok = Renderer.SaveScreenshot(path);
            Log.Info(ok ? $"Screenshot saved to {path}" : $"Screenshot to {path} not taken (nothing drawn here)");
            done?.Invoke(ok);
        }
        LastFrameWorkSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
        EndDraw();
        World.Sequences.Step(SequencePhase.EndOfFrame);
        World.ApplyDestroys();
        Prefs.SaveIfChanged();
        if (_sceneAwaitingFirstFrame != null)
        {
            var s = _sceneAwaitingFirstFrame;
            _sceneAwaitingFirstFrame = null;
            SceneFirstFrame?.Invoke(s);
        }
        if (Platform.QuitRequested) IsRunning = false;
        AfterFrame?.Invoke();
    }

    /// <summary>Seconds the last frame spent updating and drawing, without waiting for the display.</summary>
    public double LastFrameWorkSeconds { get; private set; }

    /// <summary>Runs after every frame.</summary>
    public event Action? AfterFrame;

    protected virtual void BeginDraw() { }
    protected virtual void EndDraw() { }

    // Kept between frames, so that drawing a steady scene allocates nothing.
    private readonly List<Canvas> _drawCanvases = new();
    private readonly List<GameObject> _drawObjects = new();
    private readonly List<(Component owner, IDrawable3D drawable)> _transparent = new();

    private void Draw()
    {
        var r = Renderer;
        var camera = Camera.Main;
        r.Clear(camera?.BackgroundColor ?? Color.Black);
        var canvases = _drawCanvases;
        Canvas.RootCanvases(World, canvases, _drawObjects);
        foreach (var c in canvases) if (c.SortOrder < 0) c.Draw(r);
        if (camera != null)
        {
            r.Begin3D(camera.View);
            var transparent = _transparent;
            transparent.Clear();
            var objects = _drawObjects;
            World.CollectActive(objects);
            for (int o = 0; o < objects.Count; o++)
            {
                var comps = objects[o].Components;
                for (int i = 0; i < comps.Count; i++)
                {
                    var comp = comps[i];
                    if (comp is not IDrawable3D d || !comp.IsActiveAndEnabled) continue;
                    if (d is ITransparentDrawable3D) transparent.Add((comp, d));
                    else Draw3D(comp, d, r);
                }
            }
            objects.Clear();
            foreach (var (owner, d) in transparent) Draw3D(owner, d, r);
            transparent.Clear();
            r.End3D();
        }
        while (_photos.Count > 0)
        {
            var (path, done) = _photos.Dequeue();
            bool ok = r.SaveScreenshot(path);
            Log.Info(ok ? $"Photo saved to {path}" : $"Photo to {path} not taken (nothing drawn here)");
            done?.Invoke(ok);
        }
        foreach (var c in canvases) if (c.SortOrder >= 0) c.Draw(r);
        canvases.Clear();
        foreach (var o in _overlays) o(r);
    }

    private static void Draw3D(Component owner, IDrawable3D d, IRenderer r)
    {
        try { d.Draw3D(r); }
        catch (Exception e) { Log.Error($"{owner.GetType().Name}.Draw3D on '{owner.Name}' failed: {e}"); }
    }

    /// <summary>Ends the program: quit handlers, preferences saved.</summary>
    public virtual void Shutdown()
    {
        if (!IsRunning && _shutDown) return;
        _shutDown = true;
        IsRunning = false;
        Platform.RaiseQuit();
        Prefs.Save();
        World.DestroyAll();
    }

    private bool _shutDown;

    public virtual void Dispose()
    {
        if (!_shutDown) Shutdown();
        GC.SuppressFinalize(this);
    }
}
