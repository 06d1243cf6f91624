/*
 * Gives the engine tests a host without a window and a component that writes down its callbacks. A
 * test creates the host, builds objects, runs frames through Step, then disposes the host.
 */
using Tavro.Engine;

namespace Tavro.Engine.Tests;

/// <summary>A headless host with a throwaway data folder; frames of a fixed step (0.1 s unless the test asks otherwise).</summary>
public sealed class TestHost : IDisposable
{
    public HeadlessHost Host { get; }
    public string DataDir { get; }

    public TestHost(double frameStep = 0.1, string? dataDir = null, int width = 1280, int height = 720)
    {
        // Passing the folder of an earlier host makes the new one start from that host's saved
        // data, which is how tests imitate a restart.
        DataDir = dataDir ?? NewDataDir();
        Host = new HeadlessHost(DataDir, width, height, frameStep);
    }

    /// <summary>
    /// Builds a unique path without creating the folder, so a test that puts files there first has
    /// to create it.
    /// </summary>
    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "tavro-engine-" + Guid.NewGuid().ToString("N"));

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose() => Host.Dispose();
}

/// <summary>Records its lifecycle calls.</summary>
public sealed class Probe : Component
{
    public readonly List<string> Calls = new();
    public Action<Probe>? OnUpdate;
    protected override void Awake() => Calls.Add("Awake");
    protected override void OnEnable() => Calls.Add("OnEnable");
    protected override void Start() => Calls.Add("Start");
    /// <summary>
    /// The call is recorded before OnUpdate runs, so an update whose hook throws still counts.
    /// </summary>
    protected override void Update() { Calls.Add("Update"); OnUpdate?.Invoke(this); }
    protected override void OnDisable() => Calls.Add("OnDisable");
    protected override void OnDestroy() => Calls.Add("OnDestroy");
}
