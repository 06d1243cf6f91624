/*
 * Explains the camera in a short text and offers three ways on: close, card list and rating. Build
 * creates the hidden view, OnCustomAwake wires its buttons, and OnCustomShow slides and fades it
 * in before giving the close button the selection. The card list button prefers the menu already
 * open in the popup stack and falls back to a web page, so GetCard depends on what else is open.
 */
using System.Numerics;
using Extentions.Orv.UI;
using Tavro.Engine;
using Tavro.Service;
using Tavro.MVC;

namespace Tavro.UI;

/// <summary>How to use the camera, with the card reference page and rating a tap away.</summary>
public sealed class PopupHint : PopupBase
{
    public XButton _btnClose = null!;
    public XButton _btnGetCard = null!;
    public XButton _btnRate = null!;

    public override void OnCustomAwake()
    {
        _btnClose.RemoveAllListeners();
        _btnClose.OnClicked += _ => ClosePopup();
        _btnGetCard.RemoveAllListeners();
        _btnGetCard.OnClicked += _ => GetCard();
        _btnRate.RemoveAllListeners();
        // Rating is asked for without closing the hint first; ShowTheReview is called while this
        // popup is still up.
        _btnRate.OnClicked += _ => RateSystem.Instance.ShowTheReview();
    }

    public override void OnCustomShow(List<object?> data)
    {
        base.OnCustomShow(data);
        MoveUp(0.5f);
        FadeIn(0.5f, () =>
        {
            IsPopupInited = true;
            SelectOnOpen(_btnClose);
        });
    }

    /// <summary>The Cards page of the camera menu under the hint lists every card, and works offline; the web
    /// page is there for those who set it.</summary>
    public void GetCard()
    {
        if (GameController.Settings.HintCardListOpensWebPage) { Links.Open(Links.CardReference, "card reference page"); return; }
        // A missing manager, a missing stack or a stack without a PopupMenu all end as null here,
        // and the web page is opened instead. In that case, as with the setting above, the hint
        // stays open.
        var menu = (Manager ?? PopupManager.Instance)?.stackPopupBase?.OfType<PopupMenu>().FirstOrDefault();
        if (menu == null) { Links.Open(Links.CardReference, "card reference page"); return; }
        // The menu's card page is passed as the close callback, so the menu is looked up before
        // the hint starts to close.
        ClosePopup(menu.OnClickCardInfo);
    }

    public override void OnBackKey() => ClosePopup();

    public override void OnCustomHide()
    {
        // Pairs with SelectOnOpen in OnCustomShow, and runs before the object is switched off.
        GiveSelectionBack();
        base.OnCustomHide();
        GameObject.SetActive(false);
    }

    public const string HintText =
        "Lay a printed card flat in good light and hold the camera still above it: its monster appears on the card.\n" +
        "Attack makes every monster on the table attack; hold Rotate (or R) to turn them.\n" +
        "Cards lists every card and theme; Life Points keeps the score of a duel.";

    public static PopupHint Build(Transform parent)
    {
        var root = UiKit.PopupRoot("PopupHint", parent);
        var dim = UiKit.Dim(root.Transform);
        var board = UiKit.Board(root.Transform, new Vector2(980, 760));
        UiKit.Header(board, 150, UiKit.Primary);
        var title = UiKit.Label(board, "Title", "How it works", 60, UiKit.Heading, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -78), new Vector2(860, 100), new Vector2(0.5f, 0.5f));
        var text = UiKit.Label(board, "Content", HintText, 38, UiKit.Body, align: TextAnchor.UpperLeft);
        text.LineSpacing = 1.25f;
        // The offsets inset the text from the 980 x 760 board: 980 - 2 * 60 = 860 wide and 760 - 2
        // * 190 = 380 high, between header and buttons.
        MenuKit.Band(text.RectTransform, Vector2.Zero, Vector2.One, new Vector2(60, 190), new Vector2(-60, -190));
        var row = UiKit.ButtonRow(board, 48, 900);
        var rate = UiKit.Button(row, "BtnRate", "Rate us", ButtonStyle.Accent);
        var cards = UiKit.Button(row, "BtnCardList", "Card list", ButtonStyle.Secondary);
        var close = UiKit.Button(row, "BtnCloseHint", "Got it", ButtonStyle.Primary);
        root.SetActive(false);
        return root.AddComponent(new PopupHint
        {
            canvasGroup = root.GetComponent<CanvasGroup>()!,
            _imgBlackBg = dim,
            _rectBoard = board,
            _btnClose = close,
            _btnGetCard = cards,
            _btnRate = rate,
            AnimDissapear = TypeAnim.FadeOut,
        });
    }
}
