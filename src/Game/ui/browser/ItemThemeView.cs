/*
 * Shows one background theme in the browser and keeps its marks in step with the GameController.
 * Build creates the widgets, Awake wires the tap, and InitData fills the item, ending in LoadView,
 * which settles the lock state and the badge. A tap only sends a request; the marks change when
 * the controller raises OnSelectTheme or OnUnlockTheme, which the item hears while it is enabled.
 * The lock state shows in three places: the icon's tint, the dark cover and the rating badge.
 */
using System.Numerics;
using Extentions.Orv.UI;
using Tavro.Data;
using Tavro.Engine;
using Tavro.Manager;
using Tavro.MVC;

namespace Tavro.UI;

/// <summary>One background theme of the browser: its icon, a selection mark, and for a rating theme not yet
/// owned a grey icon with the rating badge. A tap selects it or offers to unlock it.</summary>
public sealed class ItemThemeView : Component
{
    public static readonly Vector2 Size = new(340, 250);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);

    public Image _imgItem = null!;
    public GameObject _imgBlock = null!;
    public GameObject _chooseObj = null!;
    public GameObject _rateObj = null!;
    public XButton _btnClick = null!;
    public Text _txtName = null!;
    public ThemeData? _data;
    public Action<int>? onChooseThemes;
    public bool isUsing;
    public bool _isUnlocked;

    public ThemeData? Data => _data;
    /// <summary>
    /// False while no data is set, since a null type does not equal RATE.
    /// </summary>
    private bool IsRateTheme => _data?.Type == TypeReward.RATE;

    public bool IsUsing
    {
        get => isUsing;
        set
        {
            isUsing = value;
            _chooseObj.SetActive(value);
        }
    }

    public bool IsUnlocked
    {
        get => _isUnlocked;
        set
        {
            _isUnlocked = value;
            _imgItem.Color = value ? Color.White : Grey;
            // A locked rating theme gets no cover, as its badge tells the player what to do. The
            // setter reads the theme's type, so _data has to be set first.
            _imgBlock.SetActive(!value && !IsRateTheme);
        }
    }

    protected override void Awake()
    {
        _btnClick.RemoveAllListeners();
        _btnClick.OnClicked += _ => SelectTheme();
    }

    protected override void OnEnable()
    {
        Controller.OnSelectTheme += OnSelectTheme;
        Controller.OnUnlockTheme += OnUnlockTheme;
    }

    protected override void OnDisable()
    {
        Controller.OnSelectTheme -= OnSelectTheme;
        Controller.OnUnlockTheme -= OnUnlockTheme;
    }

    private static GameController Controller => GameController.Instance;

    /// <summary>
    /// The order matters: _data comes first because the IsUnlocked setter depends on it, and
    /// LoadView comes last because it may overrule isUnlocked.
    /// </summary>
    public void InitData(ThemeData data, bool isUnlocked, int idSelected)
    {
        _data = data;
        GameObject.Name = "Theme " + data.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        IsUsing = idSelected == data.Id;
        IsUnlocked = isUnlocked;
        _txtName.Value = data.Name;
        LoadView();
    }

    public void LoadView()
    {
        if (_data == null) return;
        // Themes of other types count as owned: one passed in as locked turns white and loses its
        // cover here, so after InitData only a rating theme can still be locked.
        if (!IsRateTheme) IsUnlocked = true;
        // The icon is null when there is no sprite manager as well as when the lookup finds none;
        // both end in the warning and an empty image.
        var icon = SpriteManager.Instance?.GetSprIconBg(_data.Id);
        if (icon == null) Log.Warning($"No icon for theme {_data.Id}");
        _imgItem.Sprite = icon;
        _rateObj.SetActive(IsRateTheme && !_isUnlocked);
    }

    /// <summary>
    /// Enabled items all get the same id, so one event moves the mark: for id 3, item 3 shows it
    /// and item 5 hides it.
    /// </summary>
    public void OnSelectTheme(int id) => _chooseObj.SetActive(_data != null && id == _data.Id);

    public void OnUnlockTheme(int id)
    {
        if (_data == null || id != _data.Id) return;
        IsUnlocked = true;
        // The IsUnlocked setter does not touch the badge, so it is hidden separately.
        _rateObj.SetActive(false);
    }

    /// <summary>
    /// A locked rating theme is sent on too; what to do with it is left to the controller.
    /// </summary>
    public void SelectTheme()
    {
        if (_data == null) return;
        Controller.RequestSelectTheme(_data);
    }

    public static ItemThemeView Build(Transform parent)
    {
        var go = GameObject.CreateUI("ItemThemeView", parent);
        go.RectTransform.SizeDelta = Size;
        var bg = go.AddComponent(new Image { Color = MenuKit.Card, CornerRadius = 18 });
        var sel = go.AddComponent(new Selectable { TargetGraphic = bg, PressedScale = 0.97f });
        var button = go.AddComponent(new XButton { optImage = bg, optButton = sel });
        go.AddComponent(new DropSelectionOnPointer());

        var iconGo = GameObject.CreateUI("Icon", go.Transform);
        iconGo.RectTransform.AnchorMin = new Vector2(0, 0);
        iconGo.RectTransform.AnchorMax = new Vector2(1, 1);
        iconGo.RectTransform.Pivot = new Vector2(0.5f, 1);
        iconGo.RectTransform.AnchoredPosition = new Vector2(0, -12);
        // Relative to the tile: 340 - 24 = 316 wide and 250 - 72 = 178 high. From 12 below the top
        // the icon ends 60 above the bottom, and the name takes 4 to 58.
        iconGo.RectTransform.SizeDelta = new Vector2(-24, -72);
        var icon = iconGo.AddComponent(new Image { PreserveAspect = true, RaycastTarget = false });

        var name = UiKit.Label(go.Transform, "Name", "", 28, UiKit.Body);
        name.RectTransform.AnchorMin = new Vector2(0, 0);
        name.RectTransform.AnchorMax = new Vector2(1, 0);
        name.RectTransform.Pivot = new Vector2(0.5f, 0);
        name.RectTransform.AnchoredPosition = new Vector2(0, 4);
        name.RectTransform.SizeDelta = new Vector2(-16, 54);

        var choose = GameObject.CreateUI("Chosen", go.Transform);
        choose.RectTransform.Stretch(-6);
        // The fill is clear so that only the outline covers the tile; its radius of 24 is the
        // tile's 18 plus the 6 of the outset.
        choose.AddComponent(new Image { Color = Color.Clear, OutlineWidth = 6, OutlineColor = MenuKit.TabOn, CornerRadius = 24, RaycastTarget = false });
        // A badge as large as the rating one, in the other corner, so both read at a glance.
        var tick = GameObject.CreateUI("Tick", choose.Transform);
        // The offset of 18 is taken from the frame, which reaches 6 past the tile, so the badge
        // sits 12 inside the tile's edge like the rating one.
        tick.RectTransform.Place(new Vector2(0, 1), new Vector2(18, -18), new Vector2(150, 56));
        tick.AddComponent(new Image { Color = MenuKit.TabOn, CornerRadius = 28, RaycastTarget = false });
        UiKit.Label(tick.Transform, "Mark", "In use", 30, Color.White, bold: true).RectTransform.Stretch(6);

        var block = GameObject.CreateUI("Block", go.Transform);
        block.RectTransform.Stretch();
        block.AddComponent(new Image { Color = new Color(0, 0, 0, 0.55f), CornerRadius = 18, RaycastTarget = false });
        UiKit.Label(block.Transform, "Lock", "Locked", 34, Color.White, bold: true).RectTransform.Stretch(20);

        var rate = GameObject.CreateUI("RateBadge", go.Transform);
        rate.RectTransform.Place(new Vector2(1, 1), new Vector2(-12, -12), new Vector2(150, 56));
        rate.AddComponent(new Image { Color = UiKit.Gold, CornerRadius = 28, RaycastTarget = false });
        UiKit.Label(rate.Transform, "Text", "★ Rate", 30, Color.Hex("#2A1E08"), bold: true).RectTransform.Stretch(6);

        return go.AddComponent(new ItemThemeView { _imgItem = icon, _imgBlock = block, _chooseObj = choose, _rateObj = rate, _btnClick = button, _txtName = name });
    }
}
