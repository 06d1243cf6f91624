using Tavro.Engine;
using Tavro.MVC;
using Tavro.Scenes;
using Tavro.Service;
using Tavro.Utils;

namespace Tavro;

/// <summary>Starts the game on a host: the same steps for the window, the headless program and tests.</summary>
public static class GameApp
{
    /// <summary>What the last <see cref="Boot(GameServices)"/> was given; the boot scene builds from it.</summary>
    public static GameServices Services { get; private set; } = new() { Settings = TavroSettings.Defaults };

    /// <summary>Installs <paramref name="services"/> where the game's code expects them, registers the scenes and
    /// loads the boot scene; it takes effect on the host's next frame.</summary>
    public static void Boot(GameServices services)
    {
        Install(services);
        GameScenes.RegisterAll();
        SceneManager.LoadScene(SceneName.SceneBoot);
    }

    /// <summary>Installs the services without loading a scene (tools and tests that build their own scene).</summary>
    public static void Install(GameServices services)
    {
        Services = services;
        GameController.Settings = services.Settings.Game;
        GameModel.ProfileStore = services.ProfileStore;
        CloudServices.Use(services.Settings.Cloud, services.CloudClient);
        // The lower layers learn of the UI and the controller through these, so they never use them directly.
        A1.Manager.UiPresence.Loading = () => Tavro.UI.UILoading.Instance;
        A1.Manager.UiPresence.CameraMenuShown = () => Tavro.UI.MenuUI.Instance != null;
        TrackingLog.UserStats = () => (GameController.Instance.GetUserRetaintion(), GameController.Instance.GetTimeUserPlayed());
        Lumeno.Manager.DatabaseHelper.Player = () => (GameController.Instance.UserName, GameController.Instance.UserId);
        if (services.Notifications != null) LocalNotification.Use(services.Notifications());
        if (services.Database != null) Lumeno.Manager.DatabaseHelper.Instance = services.Database;
        if (services.Network != null) NetworkStatus.Check = services.Network;
    }
}
