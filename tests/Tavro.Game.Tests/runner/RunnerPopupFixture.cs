using System.Globalization;
using Tavro.Config;
using Tavro.Engine;
using Tavro.Game.Tests.Ui;
using Tavro.MVC;
using Tavro.UI;

namespace Tavro.Game.Tests.Runner;

/// <summary>A run in progress as the popups see it; counts the continues.</summary>
public sealed class FakeRun : IRunnerSession
{
    public double TotalCardReceived { get; set; } = 4;
    public double TotalOilCollected { get; set; } = 9;
    public double TotalShieldActived { get; set; } = 2;
    public int Continues;
    public void ContinueOnPoint() => Continues++;
}

/// <summary>Freezes scaled time and tweens as the runner's battle time does, and records each change.</summary>
public sealed class FakeBattleTime : IBattleTime
{
    public readonly List<float> Changes = new();
    public bool Paused => Time.TimeScale == 0;

    public void ChangeTimeScale(float value)
    {
        Changes.Add(value);
        Time.TimeScale = value;
        Tweens.TimeScale = value;
    }
}

/// <summary>A runner scene's UI with the result and pause popups, the real controller and model, and no boot.</summary>
public sealed class RunnerPopupFixture : IDisposable
{
    public GameHost Game { get; }
    public UIManager Ui { get; }
    public UiDriver Driver { get; }
    public LogCapture Log { get; } = new();
    public FakeRun Run { get; } = new();
    public FakeBattleTime Battle { get; } = new();
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public RunnerPopupFixture()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        Game = new GameHost(boot: false);
        ConfigManager.Instance.LoadPrepared(Platform.ContentPath);
        GameController.Instance.BattleTime = Battle;
        var popups = SceneUI.CommonPopups();
        popups.AddRange(RunnerResults.Items(() => Run));
        Ui = SceneUI.Create("MiniGameUI", popups);
        Driver = new UiDriver(Game.Host);
        Game.Step();
    }

    public PopupManager Popups => Ui._popupManager;
    public PopupBase? Top => Popups.GetPopupOnTopStack();

    public void Advance(double seconds) => Game.Advance(seconds);

    public void PressKey(Key key)
    {
        Game.Host.PressKey(key);
        Game.Step(2);
    }

    /// <summary>The logged analytics event lines that start with the event's name.</summary>
    public List<string> Events(string name) =>
        Log.Lines.Select(l => l.Text).Where(t => t == "Event " + name || t.StartsWith("Event " + name + " ", StringComparison.Ordinal)).ToList();

    public int SceneRequests(string scene) => Log.Count($"Scene {scene} requested");

    public void Dispose()
    {
        Time.TimeScale = 1;
        Tweens.TimeScale = 1;
        Log.Dispose();
        Game.Dispose();
        CultureInfo.CurrentCulture = _culture;
    }
}
