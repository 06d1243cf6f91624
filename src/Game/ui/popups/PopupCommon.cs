/*
 * Shows one question or notice at a time in a reusable dialog whose title, text and buttons come
 * from a message object. Build creates the view switched off and fills the component's fields;
 * OnCustomAwake wires the rating and video buttons, and OnCustomShow stores the message in
 * _messageData and has LoadView apply it. LoadView rewires the option buttons for the message, and
 * the message type decides which buttons are visible. Escape and the initial selection both go
 * through DismissButton, which reads the stored message and the visibility LoadView set, so
 * loading has to come first.
 */
using System.Numerics;
using Extentions.Orv.UI;
using Tavro.Config;
using Tavro.Data;
using Tavro.Engine;
using Tavro.MVC;

namespace Tavro.UI;

/// <summary>The app's yes/no or one-button question, filled from a <see cref="MessageData"/>.</summary>
public sealed class PopupCommon : PopupBase
{
    /// <summary>
    /// nameof makes the name printed in the RateUs warning follow the property when it is renamed.
    /// </summary>
    public const string StorePageSetting = nameof(GameSettings.StorePageUrl);

    public Text _txtTitle = null!;
    public Text _txtContent = null!;
    public XButton _btnOption1 = null!;
    public XButton _btnOption2 = null!;
    public XButton _btnRating = null!;
    public XButton _btnWatchVideo = null!;
    public MessageData? _messageData;

    public override void OnCustomAwake()
    {
        // These two buttons do the same for each message, so they are wired here once; the option
        // buttons are wired in SetOption instead. Clearing first keeps a repeated call from adding
        // a second handler.
        _btnRating.RemoveAllListeners();
        _btnRating.OnClicked += _ => RateUs();
        _btnWatchVideo.RemoveAllListeners();
        _btnWatchVideo.OnClicked += _ => WatchVideo();
    }

    public override void OnCustomShow(List<object?> data)
    {
        base.OnCustomShow(data);
        // An empty list, or a first item of another type, gives null; DismissButton is then null
        // too and Escape does nothing.
        _messageData = data.Count > 0 ? data[0] as MessageData : null;
        if (_messageData == null) Log.Error("Popup_Common shown without a message");
        else LoadView();
        MoveUp(0.5f);
        FadeIn(0.5f, () =>
        {
            IsPopupInited = true;
            // Enter answers with the dismissing choice (Skip, No, Cancel) unless the player picks the other.
            var first = DismissButton ?? (_btnOption1.GameObject.ActiveSelf ? _btnOption1 : null);
            // The selection waits for the end of the fade. For a one-option message DismissButton
            // is null, so the first button is taken if it is visible; for a rating or video
            // message both are hidden and nothing is selected.
            if (first?.optButton != null) UISelection.Select(first.optButton);
        });
    }

    /// <summary>The second option of a two-option question: every such question puts its "leave it" answer there.</summary>
    private XButton? DismissButton =>
        _messageData?.Type == TypeMessage.Confirm_2_Option && _btnOption2.GameObject.ActiveSelf ? _btnOption2 : null;

    /// <summary>Escape gives the dismissing answer; a one-button alert (e.g. restart) is never answered by Escape.</summary>
    public override void OnBackKey()
    {
        // The button is tested first, so TakeKeyOnTop is not called when there is no dismissing
        // answer to give.
        if (DismissButton is { } dismiss && TakeKeyOnTop()) dismiss.Click();
    }

    public void LoadView()
    {
        var m = _messageData;
        if (m == null) return;
        _txtTitle.Value = m.Title;
        _txtContent.Value = m.Content;
        switch (m.Type)
        {
            case TypeMessage.Confirm_1_Option:
                SetOption(_btnOption1, m.NameBtn1, m.Action1);
                Restyle(_btnOption1, ButtonStyle.Primary);
                Show(option1: true, option2: false, rating: false, video: false);
                break;
            case TypeMessage.Confirm_2_Option:
                SetOption(_btnOption1, m.NameBtn1, m.Action1);
                SetOption(_btnOption2, m.NameBtn2, m.Action2);
                // Only the first option changes colour between messages; the second keeps the
                // Secondary style it got in Build.
                Restyle(_btnOption1, m.FirstIsDangerous ? ButtonStyle.Danger : ButtonStyle.Primary);
                Show(option1: true, option2: true, rating: false, video: false);
                break;
            case TypeMessage.Rating:
                Show(option1: false, option2: false, rating: true, video: false);
                break;
            case TypeMessage.Watch_Video:
                Show(option1: false, option2: false, rating: false, video: true);
                break;
        }
    }

    /// <summary>
    /// A null action leaves a button that does nothing when clicked. The handler only runs the
    /// action; it does not close the popup itself.
    /// </summary>
    private static void SetOption(XButton button, string label, Action? action)
    {
        button.Text = label;
        // Without this the action of an earlier question would run together with the new one.
        button.RemoveAllListeners();
        button.OnClicked += _ => action?.Invoke();
    }

    // The one popup asks every question, so the colour of a dangerous one must not stay for the next.
    private static void Restyle(XButton button, ButtonStyle style)
    {
        if (button.optImage != null) button.optImage.Color = UiKit.Fill(style);
        if (button.optText != null) button.optText.Color = UiKit.Ink(style);
    }

    private void Show(bool option1, bool option2, bool rating, bool video)
    {
        _btnOption1.GameObject.SetActive(option1);
        _btnOption2.GameObject.SetActive(option2);
        _btnRating.GameObject.SetActive(rating);
        _btnWatchVideo.GameObject.SetActive(video);
    }

    /// <summary>Closes, then opens the store page.</summary>
    public void RateUs()
    {
        ClosePopup(() =>
        {
            var url = GameController.Settings.StorePageUrl;
            // The check sits in the close callback, so a blank setting still closes the popup and
            // only the page is left out.
            if (string.IsNullOrWhiteSpace(url)) { Log.Warning($"No {StorePageSetting} setting; the store page is not opened"); return; }
            Platform.OpenUrl(url);
        });
    }

    /// <summary>Closes, then asks for a rewarded video.</summary>
    public void WatchVideo()
    {
        ClosePopup(() => GameController.Instance.RequestShowRewardVideoAds());
    }

    public override void OnCustomHide()
    {
        // A selection left on a hidden button would still count as "a control is selected" (it stops the turn key).
        if (UISelection.Current is { } sel && sel.GameObject.Transform.IsChildOf(Transform)) UISelection.Select(null);
        base.OnCustomHide();
        GameObject.SetActive(false);
    }

    /// <summary>The view: a dimmed backdrop and a panel with title, text and the four buttons.</summary>
    public static PopupCommon Build(Transform parent)
    {
        var root = UiKit.PopupRoot("PopupCommon", parent);
        var dim = UiKit.Dim(root.Transform);
        var board = UiKit.Board(root.Transform, new Vector2(940, 600));
        UiKit.Header(board, 150, UiKit.Accent);
        var title = UiKit.Label(board, "Title", "", 62, UiKit.Heading, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -78), new Vector2(840, 100), new Vector2(0.5f, 0.5f));
        var content = UiKit.Label(board, "Content", "", 42, UiKit.Body);
        content.LineSpacing = 1.25f;
        content.RectTransform.AnchorMin = new Vector2(0, 0);
        content.RectTransform.AnchorMax = new Vector2(1, 1);
        content.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        content.RectTransform.AnchoredPosition = new Vector2(0, 10);
        // With the anchors stretched over the board this is an inset: 940 - 120 = 820 wide and 600
        // - 360 = 240 high, which leaves room for the header and the button row.
        content.RectTransform.SizeDelta = new Vector2(-120, -360);
        var row = UiKit.ButtonRow(board, 52, 800);
        var b1 = UiKit.Button(row, "BtnOption1", "", ButtonStyle.Primary);
        var b2 = UiKit.Button(row, "BtnOption2", "", ButtonStyle.Secondary);
        var rate = UiKit.Button(row, "BtnRating", "Rate Us", ButtonStyle.Accent);
        var video = UiKit.Button(row, "BtnWatchVideo", "Watch Video", ButtonStyle.Accent);
        root.SetActive(false);
        // The initializer fills the references before AddComponent receives the object, so no
        // lifecycle method can run with them still null.
        return root.AddComponent(new PopupCommon
        {
            canvasGroup = root.GetComponent<CanvasGroup>()!,
            _imgBlackBg = dim,
            _rectBoard = board,
            _txtTitle = title,
            _txtContent = content,
            _btnOption1 = b1,
            _btnOption2 = b2,
            _btnRating = rate,
            _btnWatchVideo = video,
            AnimDissapear = TypeAnim.FadeOut,
        });
    }
}
