/*
 * Collects a star count and an optional comment and sends them as one tracking event. Build makes
 * the hidden view with its five star buttons, and OnCustomAwake wires each star to its number.
 * OnCustomShow takes the caller's callback and clears the previous entry; after that SetStars is
 * the one place that changes the count, its label and whether Send can be pressed. Send, the later
 * button and Escape all close with the same callback, so the caller is told that the dialog ended
 * but not how.
 */
using System.Globalization;
using System.Numerics;
using Extentions.Orv.UI;
using Tavro.Engine;
using Tavro.Service;

namespace Tavro.UI;

/// <summary>
/// The game's own rating dialog: one to five stars and an optional line of text, sent as one analytics
/// event. Closing it in any way ends the review; whether the player rated is not reported back.
/// </summary>
public sealed class PopupRating : PopupBase
{
    public const string EventRatingSubmitted = "Rating_Submitted";
    /// <summary>
    /// Used twice: as the input field's limit and again in Send, which cuts whatever the field
    /// holds.
    /// </summary>
    public const int MaxComment = 100;

    public readonly List<XButton> _btnStars = new();
    public XButton _btnSend = null!;
    public XButton _btnLater = null!;
    public TextField _fieldComment = null!;
    public Text _txtStars = null!;
    public int _stars;
    /// <summary>
    /// Taken anew on each show, and null when the caller passes no Action; it is handed to
    /// ClosePopup on each way out.
    /// </summary>
    private Action? _onDone;

    public int Stars => _stars;

    public override void OnCustomAwake()
    {
        for (int i = 0; i < _btnStars.Count; i++)
        {
            // The handler needs its own copy: a for loop has a single i, and after the loop each
            // star would read the final value, 5 for five stars.
            int n = i + 1;
            _btnStars[i].RemoveAllListeners();
            _btnStars[i].OnClicked += _ => SetStars(n);
        }
        _btnSend.RemoveAllListeners();
        _btnSend.OnClicked += _ => Send();
        _btnLater.RemoveAllListeners();
        // The lambda reads _onDone when clicked, not when wired, so it uses the callback of the
        // latest show.
        _btnLater.OnClicked += _ => ClosePopup(_onDone);
    }

    public override void OnCustomShow(List<object?> data)
    {
        base.OnCustomShow(data);
        _onDone = data.Count > 0 ? data[0] as Action : null;
        _fieldComment.Value = "";
        // Zero stars also disables Send, so a reopened dialog cannot submit the earlier rating.
        SetStars(0);
        MoveUp(0.5f);
        FadeIn(0.5f, () =>
        {
            IsPopupInited = true;
            SelectOnOpen(_btnLater);
        });
    }

    public void SetStars(int n)
    {
        // Out-of-range values are pulled in: 7 becomes 5 and -1 becomes 0. With 3, the stars at
        // indexes 0 to 2 are filled and those at 3 and 4 are outlined.
        _stars = Math.Clamp(n, 0, 5);
        for (int i = 0; i < _btnStars.Count; i++)
        {
            _btnStars[i].Text = i < _stars ? "★" : "☆";
            _btnStars[i].TextColor = i < _stars ? UiKit.Gold : UiKit.Body;
        }
        _txtStars.Value = _stars == 0 ? "Tap a star" : _stars + (_stars == 1 ? " star" : " stars");
        _btnSend.Interactable = _stars > 0;
    }

    public void Send()
    {
        // Send is public and can be called without the button, so the rule of at least one star is
        // kept here as well.
        if (_stars == 0) return;
        var comment = _fieldComment.Value.Trim();
        // Trimming comes first, so spaces at the ends do not use up the limit; 130 remaining
        // characters are cut to the first 100.
        if (comment.Length > MaxComment) comment = comment[..MaxComment];
        TrackingLog.SendEvent(EventRatingSubmitted, true, "stars", _stars.ToString(CultureInfo.InvariantCulture), "comment", comment);
        Log.Info($"Rating sent: {_stars} stars");
        ClosePopup(_onDone);
    }

    public override void OnBackKey() => ClosePopup(_onDone);

    public override void OnCustomHide()
    {
        GiveSelectionBack();
        base.OnCustomHide();
        GameObject.SetActive(false);
    }

    public static PopupRating Build(Transform parent)
    {
        var root = UiKit.PopupRoot("PopupRating", parent);
        var dim = UiKit.Dim(root.Transform);
        var board = UiKit.Board(root.Transform, new Vector2(940, 700));
        UiKit.Header(board, 150, UiKit.Gold);
        var title = UiKit.Label(board, "Title", "Enjoying Tavro?", 58, UiKit.Heading, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -78), new Vector2(840, 100), new Vector2(0.5f, 0.5f));
        var stars = GameObject.CreateUI("Stars", board);
        stars.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(700, 130), new Vector2(0.5f, 0.5f));
        // Five stars of 120 with four gaps of 16 take 5 * 120 + 4 * 16 = 664, which fits the 700
        // wide row.
        stars.AddComponent(new LinearLayout { Axis = LayoutAxis.Horizontal, Spacing = 16 });
        // Created ahead of AddComponent, unlike a plain initializer, because the loop below fills
        // its star list. It is attached last, once its references are set.
        var popup = new PopupRating();
        for (int i = 0; i < 5; i++)
        {
            var b = MenuKit.Button(stars.Transform, "Star" + (i + 1), "☆", ButtonStyle.Secondary, new Vector2(120, 120), 80);
            b.Image!.Color = UiKit.Panel;
            popup._btnStars.Add(b);
        }
        var count = UiKit.Label(board, "StarCount", "", 36, UiKit.Body);
        count.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -345), new Vector2(700, 50), new Vector2(0.5f, 0.5f));
        var fieldGo = GameObject.CreateUI("Comment", board);
        fieldGo.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -440), new Vector2(800, 96), new Vector2(0.5f, 0.5f));
        var fieldBg = fieldGo.AddComponent(new Image { Color = Color.Hex("#151A24"), CornerRadius = 20, OutlineWidth = 2, OutlineColor = UiKit.PanelEdge });
        var fieldText = UiKit.Label(fieldGo.Transform, "Text", "", 36, Color.White, align: TextAnchor.MiddleLeft);
        fieldText.BestFit = false;
        // The comment is one line of fixed size text, so neither wrapping nor shrinking to fit is
        // wanted.
        fieldText.Wrap = false;
        fieldText.RectTransform.Stretch(24);
        var field = fieldGo.AddComponent(new TextField { TargetGraphic = fieldBg, Label = fieldText, Placeholder = "A line for us (optional)", MaxLength = MaxComment });
        var row = UiKit.ButtonRow(board, 48, 800);
        var send = UiKit.Button(row, "BtnSend", "Send", ButtonStyle.Primary);
        var later = UiKit.Button(row, "BtnLater", "Not now", ButtonStyle.Secondary);
        root.SetActive(false);
        popup.canvasGroup = root.GetComponent<CanvasGroup>()!;
        popup._imgBlackBg = dim;
        popup._rectBoard = board;
        popup._btnSend = send;
        popup._btnLater = later;
        popup._fieldComment = field;
        popup._txtStars = count;
        popup.AnimDissapear = TypeAnim.FadeOut;
        return root.AddComponent(popup);
    }
}
