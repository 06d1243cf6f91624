/*
 * Shows a single card's picture, name and description in a dialog that is built once and refilled
 * on each show. OnCustomShow takes the card from the first data entry, LoadView fills the view,
 * and the fade-in marks the popup ready to close. The close button and the back key both go
 * through ClosePopup, and OnCustomHide then returns the selection and switches the object off.
 */
using System.Numerics;
using Extentions.Orv.UI;
using Tavro.Data;
using Tavro.Engine;
using Tavro.Manager;

namespace Tavro.UI;

/// <summary>One card shown large, with its name and text.</summary>
public sealed class PopupCardReview : PopupBase
{
    public CardInfoData? _cardInfo;
    public int _indexCard;
    public Text _txtNameCard = null!;
    public Text _txtDes = null!;
    public Image _imgCard = null!;
    public XButton _btnClose = null!;

    public CardInfoData? Card => _cardInfo;

    public override void OnCustomAwake()
    {
        // Emptying the list first leaves closing as the button's only action, even if this runs
        // again.
        _btnClose.RemoveAllListeners();
        _btnClose.OnClicked += _ => ClosePopup();
    }

    public override void OnCustomShow(List<object?> data)
    {
        // Must come before the fade: the base remembers the current selection, which SelectOnOpen
        // later replaces and GiveSelectionBack restores.
        base.OnCustomShow(data);
        // An empty list or an entry of another type gives null; the popup then logs an error and
        // opens blank, and can still be closed.
        _cardInfo = data.Count > 0 ? data[0] as CardInfoData : null;
        if (_cardInfo == null) Log.Error("Card review shown without a card");
        LoadView();
        FadeIn(0.5f, () =>
        {
            // Until the fade ends ClosePopup hides nothing, so an early click or back key leaves
            // the popup open.
            IsPopupInited = true;
            SelectOnOpen(_btnClose);
        });
    }

    public void LoadView()
    {
        var card = _cardInfo;
        // Drops the last card's picture and shows a plain card-coloured area, which remains if no
        // sprite arrives. White replaces that tint later so the sprite keeps its own colours.
        _imgCard.Sprite = null;
        _imgCard.Color = MenuKit.Card;
        if (card == null) { _txtNameCard.Value = ""; _txtDes.Value = ""; return; }
        _txtNameCard.Value = card.Name;
        _txtDes.Value = card.Description;
        ResourceManager.Instance?.LoadSpriteImage(card.Name, sprite =>
        {
            // The popup may show another card by the time this picture comes.
            if (_cardInfo != card || sprite == null) return;
            _imgCard.Sprite = sprite;
            _imgCard.Color = Color.White;
        });
    }

    public override void OnBackKey() => ClosePopup();

    public override void OnCustomHide()
    {
        // Runs before the base invokes the close callback, so a selection made by that callback is
        // not overwritten.
        GiveSelectionBack();
        base.OnCustomHide();
        GameObject.SetActive(false);
    }

    public static PopupCardReview Build(Transform parent)
    {
        var root = UiKit.PopupRoot("PopupCardReview", parent);
        var dim = UiKit.Dim(root.Transform);
        var board = UiKit.Board(root.Transform, new Vector2(1000, 980));
        var pic = GameObject.CreateUI("Picture", board);
        pic.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(40, 40), new Vector2(440, 620), new Vector2(0, 0.5f));
        var img = pic.AddComponent(new Image { PreserveAspect = true, Color = MenuKit.Card, RaycastTarget = false });
        var name = UiKit.Label(board, "TxtNameCard", "", 54, UiKit.Heading, bold: true, align: TextAnchor.UpperLeft);
        // The picture spans 40 to 480 across the board, so text starting at 510 leaves a gap of
        // 30.
        MenuKit.Band(name.RectTransform, Vector2.Zero, Vector2.One, new Vector2(510, 700), new Vector2(-40, -60));
        var des = UiKit.Label(board, "TxtDes", "", 36, UiKit.Body, align: TextAnchor.UpperLeft);
        des.LineSpacing = 1.25f;
        MenuKit.Band(des.RectTransform, Vector2.Zero, Vector2.One, new Vector2(510, 180), new Vector2(-40, -300));
        var close = UiKit.Button(board, "BtnCloseReview", "Close", ButtonStyle.Primary);
        close.RectTransform.Place(new Vector2(1, 0), new Vector2(-40, 48), new Vector2(360, UiKit.ButtonHeight), new Vector2(1, 0));
        root.SetActive(false);
        // The references are set before the component is attached, so OnCustomAwake finds
        // _btnClose whenever it runs.
        return root.AddComponent(new PopupCardReview
        {
            canvasGroup = root.GetComponent<CanvasGroup>()!,
            _imgBlackBg = dim,
            _rectBoard = board,
            _txtNameCard = name,
            _txtDes = des,
            _imgCard = img,
            _btnClose = close,
            AnimDissapear = TypeAnim.FadeOut,
        });
    }
}
