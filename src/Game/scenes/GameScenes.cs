using System.Numerics;
using A1.Manager;
using Tavro.Config;
using Tavro.Engine;
using Tavro.ImageFoundation;
using Tavro.Manager;
using Tavro.MVC;
using Tavro.UI;
using Tavro.Utils;

namespace Tavro.Scenes;

/// <summary>The game's scenes, registered by name with the engine.</summary>
public static class GameScenes
{
    public static void RegisterAll()
    {
        SceneManager.Register(SceneName.SceneBoot, () => new BootScene());
        SceneManager.Register(SceneName.SceneCamera, () => new CameraScene());
        SceneManager.Register(SceneName.SceneMenu, () => new MenuScene());
        SceneManager.Register(SceneName.SceneMiniGame, () => new Tavro.DualRunner.RunnerScene(GameApp.Services.Settings.Runner));
    }
}

/// <summary>Creates the persistent services and the overlay, then boots.</summary>
public sealed class BootScene : Scene
{
    public override string Name => SceneName.SceneBoot;

    public override void Build()
    {
        var settings = GameApp.Services.Settings;
        // Services are made once per process; a second boot (tests reloading it) reuses them.
        if (GameManager.Instance == null)
        {
            var services = new GameObject("GameServices") { SurvivesSceneChange = true };
            services.AddComponent(new GameManager(settings.Game));
            services.AddComponent(new DelayCall());
            BootGame.ProfileKey.Apply(settings.Game);
            ConfigManager.Instance.LoadPrepared(Platform.ContentPath);
            services.AddComponent(new Tavro.Service.SoundManager());
            services.AddComponent(new Tavro.Service.LocalPushManager(settings.Notifications));
            services.AddComponent(new Tavro.Service.AdsManager(settings.Ads));
        }
        ResourceManager.Create();
        AddressableManager.Create();
        _ = GameModel.Instance;
        Tavro.Service.CloudServices.CreateComponents(settings.Game.GameVersion);
        if (UILoading.Instance == null) UILoading.Create();
        new GameObject("Camera").AddComponent(new Camera());
        new GameObject("BootGame").AddComponent(new BootGame.BootGame(settings.Game));
    }
}

/// <summary>The AR camera scene: the camera's picture, a monster on every recognised card, and the page's controls.</summary>
public sealed class CameraScene : Scene
{
    public override string Name => SceneName.SceneCamera;

    public override void Build()
    {
        // The 3D camera is the real camera: at the world's origin, looking down -z, with the camera's own lens.
        var cam = new GameObject("Main Camera");
        var camera = cam.AddComponent(new Camera { BackgroundColor = Color.Hex("#0E1117"), NearClip = 0.05f, FarClip = 100f });
        var services = GameApp.Services;
        var settings = services.Settings.Camera;
        new GameObject("ARSession").AddComponent(new ARSession(services.Cameras, services.Camera ?? settings.Choice));
        CameraFeed.Create(camera);
        new GameObject("PoolManager").AddComponent(new PoolManager());
        new GameObject("ImageFoundation").AddComponent(new Tavro.ImageFoundation.ImageFoundation
        {
            MonstersFollowCards = settings.MonstersFollowCards,
        });
        new GameObject("MenuUI").AddComponent(new MenuUI());
        TableTray.Build();
        CameraControls.Build();
        CameraPopups.Create("CameraUI", services.Settings.Calculator);
    }
}

/// <summary>A scene that shows a page with a heading and has its UI root; the runner's menu and run until their screens come.</summary>
public sealed class PageScene(string name, string heading, string line, string background, string uiName) : Scene
{
    public override string Name => name;

    public override void Build()
    {
        // One colour for camera and page, so no edge shows if the page does not cover the whole
        // view.
        var colour = Color.Hex(background);
        new GameObject("Main Camera").AddComponent(new Camera { BackgroundColor = colour });
        // The page is named after the UI root without its suffix: "MenuUI" becomes "Menu", and
        // Build then names the object "MenuPage".
        ScenePage.Build(uiName.Replace("UI", ""), heading, line, colour);
        SceneUI.Create(uiName);
    }
}

/// <summary>A simple full-screen page with a heading, for scenes whose own screens come later.</summary>
internal static class ScenePage
{
    public static GameObject Build(string name, string heading, string line, Color background)
    {
        var root = GameObject.CreateUI(name + "Page");
        // The negative order keeps the page behind canvases of order 0 and above, such as a
        // scene's own UI.
        root.AddComponent(new Canvas { SortOrder = -10 });
        root.RectTransform.Stretch();
        // The backdrop images are not raycast targets, so they do not catch taps meant for other
        // elements.
        root.AddComponent(new Image { Color = background, RaycastTarget = false });

        var vignette = GameObject.CreateUI("Light", root.Transform);
        vignette.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1500, 1500));
        // A 256 glow sprite stretched to 1500 units and at 7% opacity, which gives a faint light
        // in the middle of the plain colour.
        vignette.AddComponent(new Image { Sprite = ShapeSprites.Glow(256), Color = Color.White.WithAlpha(0.07f), RaycastTarget = false });

        var frame = GameObject.CreateUI("CardFrame", root.Transform);
        // Offsets are from the screen centre. Taking each box as centred on its offset, the frame
        // spans -170 to 250 and the heading -300 to -220, leaving 50 between them; a taller frame
        // needs the texts moved too.
        frame.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(300, 420));
        frame.AddComponent(new Image { Color = Color.White.WithAlpha(0.04f), CornerRadius = 22, OutlineWidth = 4, OutlineColor = Color.White.WithAlpha(0.35f), RaycastTarget = false });

        var title = GameObject.CreateUI("Heading", root.Transform);
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -260), new Vector2(1400, 80));
        title.AddComponent(new Text { Value = heading, FontSize = 56, Font = Fonts.Bold, Color = Color.White });

        var sub = GameObject.CreateUI("Line", root.Transform);
        // With its height of 60 this box begins at -300, just where the heading's box ends, so a
        // larger heading would run into it.
        sub.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -330), new Vector2(1400, 60));
        sub.AddComponent(new Text { Value = line, FontSize = 34, Color = Color.Hex("#AEB6C6") });
        return root;
    }
}
