/*
 * Offers a locked theme, showing its picture and a line that fits how it is earned. OnCustomShow
 * keeps the theme in _data, and LoadView picks the sprite and one of two text groups from it
 * before the fade starts. RateUs closes the popup, asks for the review and then requests the
 * unlock through the controller after a short delay. Build makes the hidden view and fills the
 * references that the other methods rely on.
 */
using System.Numerics;
using Extentions.Orv.UI;
using Tavro.Data;
using Tavro.Engine;
using Tavro.Manager;
using Tavro.MVC;
using Tavro.Service;

namespace Tavro.UI;

/// <summary>Offers a rating theme not yet owned: rate the game and it is unlocked a second later.</summary>
public sealed class PopupUnlockTheme : PopupBase
{
    /// <summary>
    /// Seconds between asking for the review and requesting the unlock.
    /// </summary>
    public const float UnlockDelay = 1f;

    public XButton _btnRateUs = null!;
    public XButton _btnWatchVideo = null!;
    public XButton _btnClose = null!;
    public GameObject _groupRate = null!;
    public GameObject _groupVideo = null!;
    public Image _imgTheme = null!;
    /// <summary>
    /// Null when the popup is shown without a ThemeData; LoadView and RateUs both handle that.
    /// </summary>
    public ThemeData? _data;

    public ThemeData? Data => _data;

    public override void OnCustomAwake()
    {
        _btnRateUs.RemoveAllListeners();
        _btnRateUs.OnClicked += _ => RateUs();
        _btnWatchVideo.RemoveAllListeners();
        _btnWatchVideo.OnClicked += _ => ClosePopup(() => GameController.Instance.RequestShowRewardVideoAds());
        _btnClose.RemoveAllListeners();
        _btnClose.OnClicked += _ => ClosePopup();
    }

    public override void OnCustomShow(List<object?> data)
    {
        base.OnCustomShow(data);
        _data = data.Count > 0 ? data[0] as ThemeData : null;
        if (_data == null) Log.Error("Theme unlock shown without a theme");
        // Called for a null theme too, so that the picture and groups of an earlier theme do not
        // stay on screen.
        LoadView();
        FadeIn(0.5f, () =>
        {
            IsPopupInited = true;
            SelectOnOpen(_btnClose);
        });
    }

    public void LoadView()
    {
        _imgTheme.Sprite = _data == null ? null : SpriteManager.Instance?.GetSprIconBg(_data.Id);
        // With a null theme the comparison is false for both groups, so neither is shown; a theme
        // of any other type gives the same result.
        _groupRate.SetActive(_data?.Type == TypeReward.RATE);
        _groupVideo.SetActive(_data?.Type == TypeReward.VIDEO_REWARD);
    }

    public void RateUs()
    {
        // Copied before closing, because the callback runs later and _data may by then hold
        // another theme or null.
        var theme = _data;
        ClosePopup(() =>
        {
            // The review is asked for even without a theme; only the unlock needs one. The unlock
            // follows this request and does not read a result from it.
            RateSystem.Instance.ShowTheReview();
            if (theme == null) return;
            int id = theme.Id;
            void Unlock() => GameController.Instance.RequestUnlockTheme(id);
            // Without a DelayCall instance the unlock is requested at once rather than lost.
            if (DelayCall.Instance != null) DelayCall.Instance.DelayAction(UnlockDelay, Unlock);
            else Unlock();
        });
    }

    public override void OnBackKey() => ClosePopup();

    public override void OnCustomHide()
    {
        // Hands back the selection that SelectOnOpen took, before the object is switched off.
        GiveSelectionBack();
        base.OnCustomHide();
        GameObject.SetActive(false);
    }

    public static PopupUnlockTheme Build(Transform parent)
    {
        var root = UiKit.PopupRoot("PopupUnlockTheme", parent);
        var dim = UiKit.Dim(root.Transform);
        var board = UiKit.Board(root.Transform, new Vector2(940, 820));
        UiKit.Header(board, 150, UiKit.Gold);
        var title = UiKit.Label(board, "Title", "Unlock this theme", 58, UiKit.Heading, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -78), new Vector2(840, 100), new Vector2(0.5f, 0.5f));
        var pic = GameObject.CreateUI("Theme", board);
        pic.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(520, 300), new Vector2(0.5f, 1));
        var img = pic.AddComponent(new Image { PreserveAspect = true, RaycastTarget = false });

        var rate = GameObject.CreateUI("GroupRate", board);
        // A strip from 170 to 310 above the board's lower edge, 140 high and 940 - 80 = 860 wide.
        // The picture ends 190 + 300 = 490 below the top, which is 330 above the bottom, so 20
        // stays free between them.
        MenuKit.Band(rate.RectTransform, Vector2.Zero, new Vector2(1, 0), new Vector2(40, 170), new Vector2(-40, 310));
        var line = UiKit.Label(rate.Transform, "Text", "Rate Tavro and this theme is yours.", 40, UiKit.Body);
        line.RectTransform.Stretch();
        var video = GameObject.CreateUI("GroupVideo", board);
        // The same strip as the rating group: LoadView shows at most one of the two, so they never
        // overlap on screen.
        MenuKit.Band(video.RectTransform, Vector2.Zero, new Vector2(1, 0), new Vector2(40, 170), new Vector2(-40, 310));
        UiKit.Label(video.Transform, "Text", "Watch a video and this theme is yours.", 40, UiKit.Body).RectTransform.Stretch();

        var row = UiKit.ButtonRow(board, 48, 800);
        var rateUs = UiKit.Button(row, "BtnRateUs", "Rate us", ButtonStyle.Accent);
        var watch = UiKit.Button(video.Transform, "BtnWatchVideo", "Watch", ButtonStyle.Accent);
        watch.GameObject.SetActive(false);
        var close = UiKit.Button(row, "BtnCloseUnlock", "Not now", ButtonStyle.Secondary);
        root.SetActive(false);
        return root.AddComponent(new PopupUnlockTheme
        {
            canvasGroup = root.GetComponent<CanvasGroup>()!,
            _imgBlackBg = dim,
            _rectBoard = board,
            _btnRateUs = rateUs,
            _btnWatchVideo = watch,
            _btnClose = close,
            _groupRate = rate,
            _groupVideo = video,
            _imgTheme = img,
            AnimDissapear = TypeAnim.FadeOut,
        });
    }
}
