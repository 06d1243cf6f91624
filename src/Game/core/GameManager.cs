using System.Collections;
using Tavro.Config;
using Tavro.Data;
using Tavro.Engine;
using Tavro.MVC;
using Tavro.Service;
using Tavro.UI;

namespace A1.Manager;

/// <summary>
/// Loads scenes behind the loading overlay, counts this launch's play time (and asks once, after three
/// minutes, for a store rating), and holds the tutorial flag, the screen's aspect ratio and the version text.
/// </summary>
public sealed class GameManager : Component
{
    public const string PrefIsDoneTutorial = "IsDoneTutorial";
    /// <summary>Seconds of play after which the rating prompt is offered.</summary>
    public const double RatingPromptAfter = 180;

    public static GameManager? Instance { get; private set; }

    public string GameVersion = "1.0.0";
    private float _aspect = 16f / 9f;
    public double TimeGamePlayed;
    private bool _isReady;
    private Sequence? _coUpdateTime;
    public bool IsDoneTutorial;
    public bool isEnoughTime;

    /// <summary>Long side over short side of the screen, 1 or more.</summary>
    public float CameraAspect => _aspect;

    private readonly GameSettings _settings;

    public GameManager(GameSettings? settings = null) => _settings = settings ?? new GameSettings();

    protected override void Awake()
    {
        Instance = this;
        GameObject.SurvivesSceneChange = true;
        Time.TargetFrameRate = 60;
        GameVersion = _settings.GameVersion;
        _aspect = LongOverShort(Camera.Main?.Aspect ?? Screen.Aspect);
        IsDoneTutorial = Prefs.GetInt(PrefIsDoneTutorial, 0) == 1;
        TimeGamePlayed = 0;
        _isReady = true;
    }

    protected override void Start() => _coUpdateTime = StartSequence(IUpdateTime());

    protected override void OnDestroy()
    {
        StopSequence(_coUpdateTime);
        if (Instance == this) Instance = null;
    }

    public static float LongOverShort(float aspect) => aspect > 1f ? aspect : aspect > 0f ? 1f / aspect : 1f;

    /// <summary>Shows the overlay and, once it is opaque, loads <paramref name="sceneName"/>; the overlay stays
    /// <paramref name="timeDuration"/> seconds after activation, then fades out after one more second.</summary>
    public void LoadScene(string sceneName, float timeDuration)
    {
        var overlay = UiPresence.Loading();
        if (overlay == null)
        {
            StartSequence(ILoadScene(sceneName, timeDuration));
            return;
        }
        overlay.ShowUILoading(() => StartSequence(ILoadScene(sceneName, timeDuration)));
    }

    private IEnumerator ILoadScene(string sceneName, float timeDuration)
    {
        yield return null;
        var op = SceneManager.LoadSceneAsync(sceneName);
        if (op == null)
        {
            UiPresence.Loading()?.HideUILoading(0, null);
            yield break;
        }
        op.AllowSceneActivation = false;
        while (!op.IsDone && op.Progress < 0.9f) yield return null;
        op.AllowSceneActivation = true;
        yield return new WaitForSeconds(timeDuration);
        UiPresence.Loading()?.HideUILoading(1, null);
    }

    private IEnumerator IUpdateTime()
    {
        while (_isReady)
        {
            yield return null;
            TimeGamePlayed += Time.DeltaTime;
            if (!isEnoughTime && TimeGamePlayed > RatingPromptAfter)
            {
                isEnoughTime = true;
                if (Prefs.GetInt(RateSystem.PrefRate, 0) == 0 && UiPresence.CameraMenuShown()) ShowRatingPrompt();
            }
        }
    }

    private void ShowRatingPrompt()
    {
        var controller = GameController.Instance;
        controller.RequestShowPopupCommon(new MessageData(TypeMessage.Confirm_2_Option,
            "RATE US", "Do you feel enjoy with app?", "Rate Now", "No",
            () => { RateSystem.ShowTheReview(_settings.StorePageUrl); controller.Popups.ClosePopup(); },
            () => controller.Popups.ClosePopup()));
    }
}
