using A1.Manager;
using Tavro.Engine;
using Tavro.MVC;

namespace Tavro.Game.Tests;

/// <summary>A headless game for a test: its own data folder, the manual clock, the real boot.</summary>
public sealed class GameHost : IDisposable
{
    private readonly bool _ownsDataDir;
    public HeadlessHost Host { get; }
    public string DataDir { get; }

    /// <summary>The shipped settings (with the environment, unless a test asks otherwise) and its overrides.</summary>
    public TavroSettings Settings { get; }

    public GameHost(int width = 1280, int height = 720, bool boot = true, string? dataDir = null,
        IEnumerable<KeyValuePair<string, string>>? settings = null, bool ignoreEnvironment = false)
    {
        _ownsDataDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "tavro-test-" + Guid.NewGuid().ToString("N"));
        GameController.ResetInstance();
        GameModel.ResetInstance();
        Host = new HeadlessHost(DataDir, width, height);
        Settings = TavroSettings.Load(Platform.FindContentPath(), ignoreEnvironment ? _ => null : null, settings);
        if (boot) Boot();
        else GameApp.Install(Services());
    }

    /// <summary>Boots the game with these settings and the headless defaults, or with the services a test made.</summary>
    public void Boot(GameServices? services = null) => GameApp.Boot(services ?? Services());

    /// <summary>The services a headless game gets unless a test replaces some.</summary>
    public GameServices Services() => new() { Settings = Settings };

    public void Step(int frames = 1) => Host.Step(frames);
    public void Advance(double seconds) => Host.Advance(seconds);
    public bool RunUntil(Func<bool> condition, double timeout = 10) => Host.RunUntil(condition, timeout);

    /// <summary>Boots until the camera scene is on screen and the overlay has gone.</summary>
    public void BootToCamera()
    {
        Assert.True(RunUntil(() => SceneManager.ActiveSceneName == Utils.SceneName.SceneCamera && !Tavro.UI.UILoading.Instance!.IsShowing), "boot did not reach the camera scene");
    }

    public GameManager Manager => GameManager.Instance ?? throw new InvalidOperationException("no GameManager");

    public void Dispose()
    {
        Host.Dispose();
        if (!_ownsDataDir) return;
        // Runs after the host is disposed; an IOException leaves the folder behind rather than
        // failing the test.
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
