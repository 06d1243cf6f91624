namespace Tavro.Engine;

/// <summary>A scene is a class that builds its objects. Objects it creates belong to it and go when another scene loads.</summary>
public abstract class Scene
{
    public abstract string Name { get; }
    /// <summary>Creates the scene's objects. Runs between frames.</summary>
    public abstract void Build();
}

/// <summary>A running asynchronous scene load.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string name) => SceneName = name;
    public string SceneName { get; }
    /// <summary>0..1; holds at 0.9 while activation is not allowed.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>When false the new scene waits, fully loaded, at progress 0.9.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    internal int FramesWaited;
}

/// <summary>
/// Scenes by name. Loads replace the current scene: objects that do not survive scene changes are destroyed
/// and the new scene builds, always between frames, never in the middle of one.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Func<Scene>> _scenes = new(StringComparer.Ordinal);
    private static readonly List<SceneLoadOperation> _pending = new();

    public static string? ActiveSceneName { get; private set; }
    /// <summary>Raised after a scene has built, with its name.</summary>
    public static event Action<string>? SceneLoaded;

    public static void Register(string name, Func<Scene> factory) => _scenes[name] = factory;
    public static bool IsRegistered(string name) => _scenes.ContainsKey(name);
    public static IEnumerable<string> RegisteredScenes => _scenes.Keys;

    /// <summary>Starts loading a scene; null (and a log line) when no scene has that name.</summary>
    public static SceneLoadOperation? LoadSceneAsync(string name)
    {
        if (!_scenes.ContainsKey(name))
        {
            Log.Error($"Unknown scene '{name}'.");
            return null;
        }
        var op = new SceneLoadOperation(name);
        _pending.Add(op);
        return op;
    }

    /// <summary>Loads a scene at the next frame boundary.</summary>
    public static SceneLoadOperation? LoadScene(string name) => LoadSceneAsync(name);

    /// <summary>Advances loads; called by the host at the start of each frame.</summary>
    internal static void Process(World world)
    {
        if (_pending.Count == 0) return;
        var op = _pending[0];
        op.FramesWaited++;
        // Building a scene is quick; the frame of "loading" keeps the same rhythm callers rely on
        // (progress is seen below 1 for at least a frame).
        if (op.FramesWaited == 1) { op.Progress = 0.9f; return; }
        if (!op.AllowSceneActivation) return;
        _pending.RemoveAt(0);
        Activate(world, op);
    }

    private static void Activate(World world, SceneLoadOperation op)
    {
        world.DestroySceneObjects();
        ActiveSceneName = op.SceneName;
        Log.Info($"Scene '{op.SceneName}' loaded");
        try { _scenes[op.SceneName]().Build(); }
        catch (Exception e) { Log.Error($"Scene '{op.SceneName}' failed to build: {e}"); }
        op.Progress = 1f;
        op.IsDone = true;
        foreach (var h in SceneLoaded?.GetInvocationList() ?? [])
        {
            try { ((Action<string>)h)(op.SceneName); }
            catch (Exception e) { Log.Error($"Scene-loaded handler failed: {e}"); }
        }
    }

    internal static void Reset()
    {
        _pending.Clear();
        ActiveSceneName = null;
        SceneLoaded = null;
    }
}
