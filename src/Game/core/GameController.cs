using A1.Manager;
using Extentions.Enums;
using Tavro.Data;
using Tavro.UI;

namespace Tavro.MVC;

/// <summary>
/// The request and event hub: views ask it for changes (Request…), it asks the model, the scene manager or
/// the popups, and raises its events for the views subscribed while they are active.
/// </summary>
public sealed class GameController : ApiSingleton<GameController>
{
    /// <summary>Where popup requests are shown. Scenes with a popup stack install theirs.</summary>
    public IPopupPresenter Popups { get; set; } = new LoggingPopupPresenter();
    /// <summary>The scene's screen stack, installed by the scene's UI root.</summary>
    public IScreenPresenter Screens { get; set; } = LoggingServices.Instance;
    public IGameAudio Audio { get; set; } = LoggingServices.Instance;
    public IAdsService Ads { get; set; } = LoggingServices.Instance;
    /// <summary>The runner scene's battle manager.</summary>
    public IBattleTime BattleTime { get; set; } = LoggingServices.Instance;
    /// <summary>The camera scene's object pools.</summary>
    public IModelPool ModelPool { get; set; } = LoggingServices.Instance;

    public string? UserName;
    public string? UserId;

    public void RequestLoadSceneMenu() => GameManager.Instance?.LoadScene(Utils.SceneName.SceneMenu, 0);
    public void RequestLoadSceneCamera() => GameManager.Instance?.LoadScene(Utils.SceneName.SceneCamera, 0);
    public void RequestLoadSceneMiniGame() => GameManager.Instance?.LoadScene(Utils.SceneName.SceneMiniGame, 1.5f);

    public void RequestShowPopupCommon(MessageData message) => Popups.ShowPopup(PopupType.Popup_Common, message);
}
