/*
 * Keeps one loading overlay for the whole run and drives its fades, spinner, caption and progress.
 * Create builds the objects under a root that outlives scenes and leaves the panel inactive; a
 * load then goes through ShowUILoading, any number of UpdateProgress calls and HideUILoading. Both
 * fades share _tweenLoading, and each completes the earlier tween before starting its own, so two
 * fades do not pull at the same alpha. Fades and caption waits run on real time.
 */
using System.Collections;
using System.Numerics;
using Tavro.Engine;
using Tavro.MVC;
using Tavro.Service;

namespace Tavro.UI;

/// <summary>
/// The full-screen overlay over every scene change and the boot: a fading panel with a spinner, a "Loading"
/// caption whose dots grow once a second, a fill bar and a percentage line. Lives for the whole run.
/// </summary>
public sealed class UILoading : Component, A1.Manager.ILoadingOverlay
{
    public const string PrefFirstOpenDisplay = "FirstOpen_LoadingScreen_Display";
    public const float FadeInSeconds = 0.2f;
    public const float FadeOutSeconds = 0.5f;

    public static UILoading? Instance { get; private set; }

    public RectTransform RectUI = null!;
    private GameObject _objLoading = null!;
    private RectTransform _circleTrans = null!;
    private Text _txtLoading = null!;
    private Text _txtPercent = null!;
    private Image _imgFill = null!;
    private CanvasGroup _canvasGroupLoading = null!;
    private Tween? _tweenLoading;
    private AutoRotation _autoRotate = null!;
    private Sequence? _corountine;
    /// <summary>
    /// Read by ICaption at the start of each round of dots, and cleared once the overlay has faded
    /// out.
    /// </summary>
    private bool _isLoading;

    /// <summary>
    /// Follows the panel, not the opacity: it stays true through the delay and the fade-out, until
    /// the panel is switched off. UiGallery waits on it before opening its first dialog.
    /// </summary>
    public bool IsShowing => _objLoading.ActiveSelf;
    public float Opacity => _canvasGroupLoading.Alpha;
    public string Caption => _txtLoading.Value;
    public string PercentText => _txtPercent.Value;
    public float Fill => _imgFill.FillAmount;
    public bool IsSpinning => _autoRotate.IsRotating;

    private static readonly Color Background = Color.Hex("#0D1017");
    private static readonly Color Accent = Color.Hex("#F2B43A");
    private static readonly Color Soft = Color.Hex("#AEB6C6");

    /// <summary>Builds the overlay (hidden) as a top-level object that survives scene changes.</summary>
    public static UILoading Create()
    {
        var root = GameObject.CreateUI("UILoading");
        root.SurvivesSceneChange = true;
        // Far above the default sort order of 10 that SceneUI.Create gives a scene's canvas, so
        // the overlay covers the scene's screens and popups.
        root.AddComponent(new Canvas { SortOrder = 1000 });
        root.RectTransform.Stretch();
        var overlay = root.AddComponent(new UILoading());
        overlay.Build(root);
        return overlay;
    }

    /// <summary>
    /// Creates the panel and its children and fills the fields the other methods and properties
    /// read without a null check, so it must run before any of them is used. Only the panel is
    /// switched on and off later; the root carrying this component is left alone.
    /// </summary>
    private void Build(GameObject root)
    {
        RectUI = root.RectTransform;
        _objLoading = GameObject.CreateUI("Panel", root.Transform);
        _objLoading.RectTransform.Stretch();
        _canvasGroupLoading = _objLoading.AddComponent(new CanvasGroup());
        _objLoading.AddComponent(new Image { Color = Background });

        var glow = GameObject.CreateUI("Glow", _objLoading.Transform);
        glow.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(900, 900));
        glow.AddComponent(new Image { Sprite = ShapeSprites.Glow(256), Color = Accent.WithAlpha(0.10f), RaycastTarget = false });

        var title = GameObject.CreateUI("Title", _objLoading.Transform);
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 250), new Vector2(900, 140));
        title.AddComponent(new Text { Value = "TAVRO", FontSize = 112, Font = Fonts.Bold, Color = Color.White, ShadowColor = Color.Black.WithAlpha(0.5f) });

        var circle = GameObject.CreateUI("Circle", _objLoading.Transform);
        circle.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(150, 150));
        circle.AddComponent(new Image { Sprite = ShapeSprites.Ring(192, 0.16f, 0.78f), Color = Accent, RaycastTarget = false });
        _circleTrans = circle.RectTransform;
        _autoRotate = circle.AddComponent(new AutoRotation { speedRotate = -300f, IsZ = true });

        var caption = GameObject.CreateUI("Caption", _objLoading.Transform);
        caption.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(22, -135), new Vector2(250, 70));
        // Left-aligned in a fixed box without wrapping, so the word stays in place while the dots
        // are added to its right.
        _txtLoading = caption.AddComponent(new Text { Value = "Loading", FontSize = 46, Alignment = TextAnchor.MiddleLeft, Wrap = false, Color = Color.White });

        var track = GameObject.CreateUI("Bar", _objLoading.Transform);
        track.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 190), new Vector2(960, 20), new Vector2(0.5f, 0.5f));
        track.AddComponent(new Image { Color = Color.White.WithAlpha(0.12f), CornerRadius = 10 });
        var fill = GameObject.CreateUI("Fill", track.Transform);
        fill.RectTransform.Stretch();
        // Stretched over the whole track and revealed by FillAmount instead of being resized: on
        // the 960-wide track, 0.25 uncovers 240.
        _imgFill = fill.AddComponent(new Image { Color = Accent, CornerRadius = 10, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = 0 });

        var percent = GameObject.CreateUI("Percent", _objLoading.Transform);
        percent.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(960, 60), new Vector2(0.5f, 0.5f));
        _txtPercent = percent.AddComponent(new Text { Value = "", FontSize = 32, Color = Soft, Wrap = false });

        _objLoading.SetActive(false);
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // Clears the reference only if it still points here, so destroying an older overlay cannot
        // drop a newer one.
        if (Instance == this) Instance = null;
    }

    /// <summary>Shows the overlay; <paramref name="onComplete"/> runs once it is fully opaque.</summary>
    public void ShowUILoading(Action? onComplete)
    {
        _isLoading = true;
        StopSequence(_corountine);
        _tweenLoading?.Complete();
        _autoRotate.StartRotate();
        _canvasGroupLoading.Alpha = 0;
        _objLoading.SetActive(true);
        // Puts the bar and the percentage back to 0, since both still hold the last values of the
        // previous load.
        UpdateProgress(0);
        _corountine = StartSequence(ICaption());
        // The overlay must never freeze, even when a paused runner has stopped the tween clock.
        _tweenLoading = _canvasGroupLoading.FadeTo(1, FadeInSeconds, Ease.OutCirc).SetUpdate(true).OnComplete(onComplete);

        // A missing value counts as 0, so the event is sent on the first show and the stored 1
        // holds it back on later ones.
        if (Prefs.GetInt(PrefFirstOpenDisplay, 0) == 0)
        {
            TrackingLog.SendEvent("FirstOpen_LoadingScreen_Display");
            Prefs.SetInt(PrefFirstOpenDisplay, 1);
        }
        var model = GameModel.Instance;
        // The same once-only pattern with the flag kept on the game model, so this event is
        // counted apart from the one guarded by Prefs.
        if (!model.FirstSession_LoadingScreen_Display)
        {
            model.FirstSession_LoadingScreen_Display = true;
            TrackingLog.SendEvent("FirstSession_LoadingScreen_Display");
        }
    }

    /// <summary>Fades the overlay out after <paramref name="timeDelay"/> seconds; <paramref name="onComplete"/> runs when it has gone.</summary>
    public void HideUILoading(float timeDelay, Action? onComplete)
    {
        _tweenLoading?.Complete();
        // Starts from full opacity so the overlay still covers the scene while the delay runs.
        // With timeDelay 1 the panel goes after 1.5 seconds: 1 of waiting and 0.5 of fading.
        _canvasGroupLoading.Alpha = 1;
        _tweenLoading = _canvasGroupLoading.FadeTo(0, FadeOutSeconds, Ease.OutCirc).SetDelay(timeDelay).SetUpdate(true).OnComplete(() =>
        {
            _objLoading.SetActive(false);
            _autoRotate.StopRotate();
            // The caption's dots stop with the overlay instead of ticking on unseen for the rest of the game.
            _isLoading = false;
            // Clearing the flag alone would let the caption finish its current round of up to four
            // seconds; stopping the sequence ends it at once. The callback comes last, so it finds
            // the panel already off and may show the overlay again without this cleanup undoing
            // it.
            StopSequence(_corountine);
            onComplete?.Invoke();
        });
    }

    /// <summary>Shows progress <paramref name="value"/> (0..1) on the bar and the percentage line.</summary>
    public void UpdateProgress(float value)
    {
        _imgFill.FillAmount = value;
        UpdateProgressText(value);
    }

    /// <summary>
    /// Takes a fraction, not a percentage: 0.5 reads 50% and 0.999 reads 99%, so 100% appears only
    /// when the load is practically done. The number is not clamped here, so callers must keep to
    /// 0..1.
    /// </summary>
    public void UpdateProgressText(float percent)
    {
        // Cut, not rounded: 0.756 reads 75. The small epsilon keeps 0.29 * 100 = 28.999… at 29.
        int number = (int)Math.Floor(percent * 100.0 + 1e-4);
        _txtPercent.Value = "Donwnloading... " + number + "%";
    }

    /// <summary>
    /// One round lasts four seconds: the bare word at 0, a dot added at 1, 2 and 3, and the full
    /// three dots held until 4, when the text is reset. The last wait is needed, or the third dot
    /// would be wiped as soon as it was added.
    /// </summary>
    private IEnumerator ICaption()
    {
        while (_isLoading)
        {
            _txtLoading.Value = "Loading";
            for (int i = 0; i < 3; i++)
            {
                yield return new WaitForSecondsRealtime(1f);
                _txtLoading.Value += ".";
            }
            yield return new WaitForSecondsRealtime(1f);
        }
    }
}
