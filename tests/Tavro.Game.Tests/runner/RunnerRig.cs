using System.Numerics;
using A1.Manager;
using Tavro.Config;
using Tavro.Data;
using Tavro.DualRunner;
using Tavro.Engine;
using Tavro.Manager;
using Tavro.MVC;
using Tavro.Utils;

namespace Tavro.Game.Tests.Runner;

/// <summary>
/// A runner scene on the headless host with fresh tables: tests change the tables (maps, bikes) before the run
/// is built, then step the manual clock.
/// </summary>
public sealed class RunnerRig : IDisposable
{
    public GameHost Game { get; }
    public RunnerWorld W { get; private set; } = null!;
    public ConfigManager Config => ConfigManager.Instance;
    public double StartedAt { get; private set; }

    public RunnerRig(Action<ConfigManager>? tables = null, bool autoStart = true, bool build = true, IPopupPresenterOverride? popups = null)
    {
        Game = new GameHost(boot: false);
        ConfigManager.ResetInstance();
        Config.LoadPrepared(Platform.FindContentPath());
        tables?.Invoke(Config);
        // Loading a menu works in tests: a blank scene stands for it.
        SceneManager.Register(SceneName.SceneMenu, () => new BlankScene(SceneName.SceneMenu));
        if (GameManager.Instance == null) new GameObject("GameServices") { SurvivesSceneChange = true }.AddComponent(new GameManager());
        ResourceManager.Create();
        Game.Step();
        if (popups != null) GameController.Instance.Popups = popups;
        if (build) Build(autoStart);
    }

    public void Build(bool autoStart = true)
    {
        W = RunnerScene.Create(autoStart, Game.Settings.Runner);
        StartedAt = Game.Host.Clock.Now;
        Game.Step();
    }

    /// <summary>Builds the scene inside a frame of <paramref name="seconds"/>, before that frame's updates, as a scene
    /// load does (the frame after a load is often a long one).</summary>
    public void BuildInFrame(double seconds)
    {
        MainThread.Post(() => W = RunnerScene.Create(true, Game.Settings.Runner));
        StartedAt = Game.Host.Clock.Now;
        Game.Host.Clock.Advance(seconds);
        Game.Host.RunFrame(seconds);
    }

    public DualRunner.DualRunner Rider => W.Rider;
    public Transform Bike => W.Rider.Moto!;
    public double Now => Game.Host.Clock.Now;

    public void Step(int frames = 1) => Game.Step(frames);
    public void Advance(double seconds) => Game.Advance(seconds);

    /// <summary>A tile of <paramref name="type"/> from the pool, put on the bike so that the next step meets it.</summary>
    public TileView PlaceTile(TypeTile type, float dx = 0)
    {
        // A loop, not a lambda: the allocation tests place tiles while they count.
        TileObj obj = null!;
        foreach (var o in Config.MapConfig.ListTypeObj) if (o.Type == type) { obj = o; break; }
        var tile = W.Generator.SpawnItemObject(obj.TileTrans, null)!;
        var at = Bike.Position + new Vector3(dx, 0, 0);
        // A trip from the bike to the bike: it stands there until met.
        tile.InitTile(type, at, at);
        return tile;
    }

    /// <summary>Replaces the map in play with rows of the given lanes ("C.." = card left, nothing else).</summary>
    public static void Rows(ConfigManager c, float spacing, params string[] rows)
    {
        var map = new MapData(0);
        foreach (var r in rows)
        {
            var row = new RowData();
            foreach (var ch in r) row.ListType.Add(ch switch
            {
                'C' => TypeTile.Card, 'O' => TypeTile.Oil, 'W' => TypeTile.Cant_Destroy, 'B' => TypeTile.Can_Destroy,
                'M' => TypeTile.Missle, 'E' => TypeTile.End, _ => TypeTile.None,
            });
            map.AddRow(row);
        }
        c.MapConfig.ListMapData.RemoveAll(m => m.IdMap == 0);
        c.MapConfig.ListMapData.Add(map);
        c.MapConfig.TimeSpawnItemNextRow = spacing;
    }

    /// <summary>A map of empty rows that ends long after any test is done with it.</summary>
    public static void Quiet(ConfigManager c) => Rows(c, 1, [.. Enumerable.Repeat("...", 120), ".E."]);

    public void Dispose()
    {
        RunnerScene.AutoStart = true;
        BossView.Random = new Random();
        Game.Dispose();
        ConfigManager.ResetInstance();
    }

    private sealed class BlankScene(string name) : Scene
    {
        public override string Name => name;
        public override void Build() { }
    }
}

/// <summary>A presenter a test installs instead of the scene's popup stack.</summary>
public interface IPopupPresenterOverride : Tavro.UI.IPopupPresenter { }

/// <summary>Records the popups asked for.</summary>
public sealed class PopupLog : IPopupPresenterOverride
{
    public readonly List<Extentions.Enums.PopupType> Shown = new();
    public void ShowPopup(Extentions.Enums.PopupType type, params object?[] data) => Shown.Add(type);
    public void ClosePopup(Action? onClosed = null) => onClosed?.Invoke();
    public int Count(Extentions.Enums.PopupType type) => Shown.Count(t => t == type);
}
