/*
 * Shows one card of the browser and passes taps on it to the GameController. Build makes the
 * object tree and hands the widgets to a new CardView, Awake wires the button, and InitCardData
 * then fills the item; it may run again to reuse the item for another card. Pictures arrive
 * through a callback, so _data also tells whether an arriving picture is still wanted. While
 * enabled, the card listens for unlocks by card id.
 */
using System.Numerics;
using Extentions.Orv.UI;
using Tavro.Data;
using Tavro.Engine;
using Tavro.Manager;
using Tavro.UI;

namespace Tavro.MVC;

/// <summary>One card of the browser: its picture and name; a tap opens its review.</summary>
public sealed class CardView : Component
{
    public static readonly Vector2 Size = new(236, 380);

    public CardInfoData? _data;
    public bool _isUnlocked;
    public Image _imgCard = null!;
    public Text _txtName = null!;
    public GameObject _objAsk = null!;
    public GameObject _objBlock = null!;
    public XButton _btnClick = null!;

    public CardInfoData? Data => _data;

    public bool IsUnlocked
    {
        get => _isUnlocked;
        // Locking only brings up the dark cover and leaves the picture's tint alone; unlocking
        // also sets the tint to white, so the picture shows in its own colours.
        set
        {
            _isUnlocked = value;
            if (value) _imgCard.Color = Color.White;
            _objBlock.SetActive(!value);
        }
    }

    protected override void Awake()
    {
        // Cleared before the handler is added, so one tap makes one selection request.
        _btnClick.RemoveAllListeners();
        _btnClick.OnClicked += _ => OnClickCard();
        _objAsk.SetActive(false);
    }

    protected override void OnEnable() => Controller.OnUnlockCard += OnUnlockCard;
    protected override void OnDisable() => Controller.OnUnlockCard -= OnUnlockCard;

    private static GameController Controller => GameController.Instance;

    public void InitCardData(CardInfoData data, bool isUnlocked)
    {
        // Must be set before LoadView, which reads the card from this field.
        _data = data;
        GameObject.Name = "Card " + data.Name;
        // Every card counts as unlocked; the flag the browser passes is kept for nobody.
        IsUnlocked = true;
        _txtName.Value = data.Name;
        LoadView();
    }

    public void LoadView()
    {
        // The callback compares this local with the field; reading only the field there could not
        // tell an old request from the current one.
        var data = _data;
        if (data == null) return;
        var resources = ResourceManager.Instance;
        if (resources == null) { Log.Warning("No resource manager; card pictures are not shown"); return; }
        // A pooled item may be re-filled before an earlier picture arrives; only its own picture is put in.
        resources.LoadSpriteImage(data.Name, sprite =>
        {
            if (_data != data || GameObject.IsDestroyed) return;
            _imgCard.Sprite = sprite;
            // Without a sprite the area takes the same colour as the card's background, so no
            // white rectangle shows.
            _imgCard.Color = sprite == null ? MenuKit.Card : Color.White;
        });
    }

    public void OnUnlockCard(int idCard)
    {
        if (_data != null && _data.IdCard == idCard) IsUnlocked = true;
    }

    public void OnClickCard()
    {
        if (_data == null) return;
        Controller.RequestSelectCard(_data);
    }

    /// <summary>
    /// The widgets are set in the initializer, before AddComponent, because Awake and the
    /// IsUnlocked setter use them without null checks.
    /// </summary>
    public static CardView Build(Transform parent)
    {
        var go = GameObject.CreateUI("CardView", parent);
        go.RectTransform.SizeDelta = Size;
        var bg = go.AddComponent(new Image { Color = MenuKit.Card, CornerRadius = 18 });
        var sel = go.AddComponent(new Selectable { TargetGraphic = bg, PressedScale = 0.97f });
        var button = go.AddComponent(new XButton { optImage = bg, optButton = sel, _type = Tavro.Service.TypeSound.tap_card });
        go.AddComponent(new DropSelectionOnPointer());

        var pic = GameObject.CreateUI("Picture", go.Transform);
        pic.RectTransform.AnchorMin = new Vector2(0, 0);
        pic.RectTransform.AnchorMax = new Vector2(1, 1);
        pic.RectTransform.Pivot = new Vector2(0.5f, 1);
        pic.RectTransform.AnchoredPosition = new Vector2(0, -10);
        // With stretched anchors this is relative to the card: 236 - 20 = 216 wide and 380 - 84 =
        // 296 high. Starting 10 below the top, the picture ends 74 above the bottom, just clear of
        // the name, which reaches from 6 to 72.
        pic.RectTransform.SizeDelta = new Vector2(-20, -84);
        var img = pic.AddComponent(new Image { Color = MenuKit.Card, PreserveAspect = true, RaycastTarget = false });

        var name = UiKit.Label(go.Transform, "Name", "", 28, UiKit.Body);
        name.RectTransform.AnchorMin = new Vector2(0, 0);
        name.RectTransform.AnchorMax = new Vector2(1, 0);
        name.RectTransform.Pivot = new Vector2(0.5f, 0);
        name.RectTransform.AnchoredPosition = new Vector2(0, 6);
        name.RectTransform.SizeDelta = new Vector2(-16, 66);
        name.MinFontSize = 18;

        var ask = GameObject.CreateUI("Ask", go.Transform);
        ask.RectTransform.Place(new Vector2(1, 1), new Vector2(-12, -12), new Vector2(56, 56));
        ask.AddComponent(new Image { Sprite = ShapeSprites.Circle(64), Color = UiKit.Accent, RaycastTarget = false });
        UiKit.Label(ask.Transform, "Mark", "?", 40, Color.Hex("#2A1E08"), bold: true).RectTransform.Stretch();

        var block = GameObject.CreateUI("Block", go.Transform);
        block.RectTransform.Stretch();
        block.AddComponent(new Image { Color = new Color(0, 0, 0, 0.55f), CornerRadius = 18, RaycastTarget = false });
        UiKit.Label(block.Transform, "Lock", "Locked", 34, Color.White, bold: true).RectTransform.Stretch(20);

        return go.AddComponent(new CardView { _imgCard = img, _txtName = name, _objAsk = ask, _objBlock = block, _btnClick = button });
    }
}
