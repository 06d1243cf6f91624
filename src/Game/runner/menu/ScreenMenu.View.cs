/*
 * Builds the menu's widget tree in code and fits it to the window. Build creates the objects once,
 * with fixed sizes inside the panels, and hands the references to a new ScreenMenu; the small
 * helpers make panels, rows, bars, coins and arrows. ApplyLayout then places the panels, the map
 * grid and the main buttons for a portrait or landscape window, at normal or reduced scale. Map
 * buttons are not part of Build: EnsureMapButtons adds them when the map list is known, and a
 * layout pass must follow to give them their cells.
 */
using System.Numerics;
using Extentions.Orv.UI;
using Tavro.Engine;

namespace Tavro.UI;

public sealed partial class ScreenMenu
{
    /// <summary>Windows at least this square (short side over long side: 3:2 is 0.667, 4:3 is 0.75) get the reduced layout.</summary>
    public const float ReducedLayoutRatio = 0.65f;
    public const float ReducedScale = 0.7f;
    public const float ReducedRestScale = 0.5f;

    /// <summary>The gold pill, and where its number may start (right of the coin).</summary>
    private const float MapNoticeHeight = 50;
    internal const float GoldPillWidth = 380, GoldTextLeft = 112;
    /// <summary>
    /// PanelHeight has to hold the rows that Build stacks in the bike panel: the last one, the
    /// notice, ends 650 below the top, which leaves 10 of the 660.
    /// </summary>
    private const float ItemWidth = 220, ItemHeight = 270, Margin = 40, PanelHeight = 660;

    public RectTransform _rectMaps = null!, _rectMapGrid = null!, _rectBike = null!;
    public GameObject _objPriceCoin = null!;
    /// <summary>
    /// Window size of the last layout. Zero stands for none yet, so the next ApplyLayout does its
    /// work even without force.
    /// </summary>
    private Vector2 _layoutFor;
    private bool _reduced, _portrait;

    /// <summary>True while the squarer windows' layout is in use.</summary>
    public bool IsReducedLayout => _reduced;
    public bool IsPortraitLayout => _portrait;

    /// <summary>Short side over long side of the window.</summary>
    public static float ShortOverLong(float width, float height) =>
        width <= 0 || height <= 0 ? 1 : Math.Min(width, height) / Math.Max(width, height);

    /// <summary>
    /// The small tolerance keeps rounding from dropping a window that sits right on the limit. 1920
    /// by 1080 gives 0.5625 and stays normal; 1024 by 768 gives 0.75 and is reduced, and so is 768
    /// by 1024. A window without width or height counts as square, hence reduced.
    /// </summary>
    public static bool UsesReducedLayout(float width, float height) => ShortOverLong(width, height) >= ReducedLayoutRatio - 1e-4f;

    /// <summary>Lays the screen out for the window's shape; redone whenever the window changes size.</summary>
    public void ApplyLayout(bool force)
    {
        var size = new Vector2(Screen.Width, Screen.Height);
        // The screen calls this every frame, so an unchanged window must cost no more than this
        // comparison.
        if (!force && size == _layoutFor) return;
        _layoutFor = size;
        _portrait = Screen.Height > Screen.Width;
        _reduced = UsesReducedLayout(Screen.Width, Screen.Height);
        var canvas = Canvas.Size;
        float k = _reduced ? ReducedScale : 1f;
        float rest = _reduced ? ReducedRestScale : MapItemView.RestScale;
        // Portrait puts up to five maps in a row and landscape three. The floor of 1 keeps the
        // divisions below from meeting zero when there are no buttons yet.
        int columns = _portrait ? Math.Max(1, Math.Min(5, _listItemView.Count)) : 3;
        // Rounds up, so a part-filled last row still gets its height: 7 buttons in 3 columns give
        // (7 + 2) / 3 = 3 rows.
        int rows = Math.Max(1, (_listItemView.Count + columns - 1) / columns);
        // The cell follows the scaled size of a button plus 5 percent, which leaves a narrow gap
        // between neighbours.
        var cell = new Vector2(ItemWidth, ItemHeight) * MapItemView.RestScale * 1.05f * k;
        var grid = new Vector2(columns * cell.X, rows * cell.Y);
        // The foot of the panel keeps a line for the locked-map notice.
        var mapsSize = new Vector2(Math.Max(grid.X + 60, _portrait ? 0 : 440), grid.Y + 110 + MapNoticeHeight);
        // A portrait panel keeps a margin on both sides but stops growing at 1000: a canvas 900
        // wide gives 820, one 1200 wide gives 1000.
        float panelWidth = _portrait ? Math.Min(1000, canvas.X - 2 * Margin) : (_reduced ? 470 : 600);

        if (_portrait)
        {
            mapsSize.X = panelWidth;
            _rectMaps.Place(new Vector2(0.5f, 1), new Vector2(0, -176), mapsSize, new Vector2(0.5f, 1));
            _rectBike.Place(new Vector2(0.5f, 0), new Vector2(0, 230), new Vector2(panelWidth, PanelHeight), new Vector2(0.5f, 0));
            Place(_btnBattle, new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(600, 140), new Vector2(0.5f, 0));
            // Height of the arrows, halfway between the bike panel's top and the map panel's foot.
            // Both are measured from the canvas's foot, and half the canvas is taken off because
            // the arrows are anchored to its centre. With a canvas 1920 high and a map panel of
            // 500: (890 + 1244) / 2 - 960 = 107.
            float y = (230 + PanelHeight + (canvas.Y - 176 - mapsSize.Y)) / 2 - canvas.Y / 2;
            Place(_btnPrevious, new Vector2(0.5f, 0.5f), new Vector2(-canvas.X / 2 + 110, y), new Vector2(120, 120));
            Place(_btnNext, new Vector2(0.5f, 0.5f), new Vector2(canvas.X / 2 - 110, y), new Vector2(120, 120));
        }
        else
        {
            mapsSize.X = panelWidth;
            _rectMaps.Place(new Vector2(0, 1), new Vector2(Margin, -190), mapsSize, new Vector2(0, 1));
            _rectBike.Place(new Vector2(1, 1), new Vector2(-Margin, -190), new Vector2(panelWidth, PanelHeight), new Vector2(1, 1));
            // The carousel flanks the battle button: the middle is left to the bike.
            float battle = _reduced ? 380 : 480;
            Place(_btnBattle, new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(battle, 140), new Vector2(0.5f, 0));
            // The offset follows the battle button's width, so a gap of 40 stays on each side: 480
            // / 2 + 100 puts the arrow's centre at 340 and its near edge at 280, against the
            // button's edge at 240. The foot at 60 lines up the middles, since the button is 20
            // taller and starts at 50.
            Place(_btnPrevious, new Vector2(0.5f, 0), new Vector2(-battle / 2 - 100, 60), new Vector2(120, 120), new Vector2(0.5f, 0));
            Place(_btnNext, new Vector2(0.5f, 0), new Vector2(battle / 2 + 100, 60), new Vector2(120, 120), new Vector2(0.5f, 0));
        }
        // The grid hangs 96 below the panel's top, under the heading. Of the 160 the panel has
        // beyond the grid, 64 remain at the foot: 50 for the notice line and 14 below it.
        _rectMapGrid.Place(new Vector2(0.5f, 1), new Vector2(0, -96), grid, new Vector2(0.5f, 1));
        for (int i = 0; i < _listItemView.Count; i++)
        {
            // Buttons fill the grid row by row. With 3 columns, button 4 falls in column 1 of row
            // 1, so its centre lies 1.5 cells right of and 1.5 cells below the grid's top-left
            // corner.
            int c = i % columns, r = i / columns;
            var item = _listItemView[i];
            item.RectTransform.Place(new Vector2(0, 1), new Vector2((c + 0.5f) * cell.X, -(r + 0.5f) * cell.Y), new Vector2(ItemWidth, ItemHeight), new Vector2(0.5f, 0.5f));
            // The button's rectangle stays at full size; the rest scale is what makes it smaller,
            // so its inner parts need no layout of their own.
            item.SetRestScale(rest);
        }
        var unlock = _btnUnlockUpgrade.RectTransform;
        // Worked out from the full size on each pass, not from the current one, so switching
        // between layouts does not shrink the button step by step. Reduced, it is 252 wide with
        // type of 30.8.
        unlock.SizeDelta = new Vector2(360, UiKit.ButtonHeight) * k;
        _txtBtnUnlock.FontSize = 44 * k;
    }

    private static void Place(XButton button, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        button.RectTransform.Place(anchor, position, size, pivot);

    /// <summary>Makes map buttons until there is one per map record.</summary>
    private void EnsureMapButtons(int count)
    {
        // The list only grows. LoadView switches off the buttons beyond the map count and uses
        // them again later, so each button gets its click handler just once.
        while (_listItemView.Count < count)
        {
            var item = BuildMapItem(_rectMapGrid, _listItemView.Count);
            item.OnClickLocked += OnClickLockedMap;
            _listItemView.Add(item);
        }
        // New buttons have no cell yet; forgetting the window size makes the next ApplyLayout
        // place them.
        _layoutFor = default;
    }

    /// <summary>
    /// Makes the whole screen under the given parent and returns it with its references filled in.
    /// The texts and bars stay blank until OnCustomShow brings the data, and ApplyLayout later
    /// replaces the positions of the panels and the main buttons.
    /// </summary>
    public static ScreenMenu Build(Transform parent)
    {
        var root = GameObject.CreateUI("ScreenMenu", parent);
        root.RectTransform.Stretch();
        // Touches between the panels reach nothing: the showroom behind is only looked at.
        var top = GameObject.CreateUI("TopShade", root.Transform);
        top.RectTransform.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(4000, 190), new Vector2(0.5f, 1));
        top.AddComponent(new Image { Color = new Color(0, 0, 0, 0.28f), RaycastTarget = false });

        var camera = UiKit.Button(root.Transform, "BtnCameraAR", "AR Camera", ButtonStyle.Secondary);
        camera.RectTransform.Place(new Vector2(0, 1), new Vector2(Margin, -40), new Vector2(330, 110), new Vector2(0, 1));
        var setting = UiKit.Button(root.Transform, "BtnSetting", "Settings", ButtonStyle.Secondary);
        setting.RectTransform.Place(new Vector2(0, 1), new Vector2(Margin + 350, -40), new Vector2(250, 110), new Vector2(0, 1));
        // OnClickSetting does nothing, so the button must not look as if it could be pressed.
        setting.Interactable = false;

        var goldPill = GameObject.CreateUI("Gold", root.Transform);
        goldPill.RectTransform.Place(new Vector2(1, 1), new Vector2(-Margin, -40), new Vector2(GoldPillWidth, 110), new Vector2(1, 1));
        goldPill.AddComponent(new Image { Color = UiKit.Panel.WithAlpha(0.92f), CornerRadius = 55, OutlineWidth = 3, OutlineColor = UiKit.PanelEdge });
        Coin(goldPill.Transform, new Vector2(0, 0.5f), new Vector2(30, 0), 70);
        var mineGold = UiKit.Label(goldPill.Transform, "TxtMineGold", "0", 54, UiKit.Gold, bold: true, TextAnchor.MiddleRight);
        // The number keeps clear of the coin: one line, and large sums get smaller type instead of running under it.
        mineGold.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(GoldPillWidth - 30 - GoldTextLeft, 90), new Vector2(1, 0.5f));
        mineGold.Wrap = false;
        mineGold.BestFit = true;
        mineGold.MinFontSize = 24;

        var maps = Panel(root.Transform, "Maps", "Maps");
        var grid = GameObject.CreateUI("MapGrid", maps);
        grid.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(500, 400), new Vector2(0.5f, 1));

        var mapNotice = UiKit.Label(maps, "TxtMapNotice", "", 30, Color.Hex("#FFD27A"));
        mapNotice.RectTransform.AnchorMin = Vector2.Zero;
        mapNotice.RectTransform.AnchorMax = new Vector2(1, 0);
        mapNotice.RectTransform.Pivot = new Vector2(0.5f, 0);
        mapNotice.RectTransform.AnchoredPosition = new Vector2(0, 14);
        // Anchored across the panel's foot, so the width is relative: -48 leaves 24 free on each
        // side. The height is the one ApplyLayout sets aside in the panel.
        mapNotice.RectTransform.SizeDelta = new Vector2(-48, MapNoticeHeight);
        mapNotice.BestFit = true;
        mapNotice.MinFontSize = 20;

        var bike = Panel(root.Transform, "Bike", "Motorbike");
        var description = UiKit.Label(bike, "TxtDescription", "", 36, UiKit.Body, align: TextAnchor.UpperLeft);
        description.BestFit = true;
        description.MinFontSize = 24;
        // The rows of this panel are placed by hand, each starting below the foot of the one
        // before: the description ends at 226 and the oil bar starts at 236, and so on down to the
        // notice. Making one taller means moving those under it.
        Stack(description.RectTransform, -96, 130);
        var (oil, oilText) = Bar(bike, "Oil", -236, Color.Hex("#E9A23B"));
        var (shield, shieldText) = Bar(bike, "Shield", -306, Color.Hex("#4FA8F0"));

        var price = GameObject.CreateUI("Price", bike);
        Stack(price.RectTransform, -378, 80);
        var priceLabel = UiKit.Label(price.Transform, "Label", "Price", 36, UiKit.Body, align: TextAnchor.MiddleLeft);
        priceLabel.RectTransform.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(200, 70), new Vector2(0, 0.5f));
        // Kept apart from the price text because LoadMoto hides the coin for an owned bike while
        // the text stays and reads "None".
        var priceCoin = Coin(price.Transform, new Vector2(1, 0.5f), new Vector2(-250, 0), 56).GameObject;
        var gold = UiKit.Label(price.Transform, "TxtGold", "", 50, UiKit.Gold, bold: true, TextAnchor.MiddleRight);
        gold.RectTransform.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(220, 80), new Vector2(1, 0.5f));

        var unlock = UiKit.Button(bike, "BtnUnlock", "Unlock", ButtonStyle.Accent);
        // There are 122 units between this top and the notice at -592, so a taller button would
        // run into that line.
        unlock.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -470), new Vector2(360, UiKit.ButtonHeight), new Vector2(0.5f, 1));
        var notice = UiKit.Label(bike, "TxtNotice", "", 30, Color.Hex("#FF8A7A"));
        Stack(notice.RectTransform, -592, 58);

        var previous = Arrow(root.Transform, "BtnPrevious", left: true);
        var next = Arrow(root.Transform, "BtnNext", left: false);
        var battle = UiKit.Button(root.Transform, "BtnBattle", "Battle", ButtonStyle.Primary);
        battle.optText!.FontSize = 60;

        // The references are set before AddComponent receives the screen. The price coin follows
        // just after, and must be there before LoadMoto runs.
        var screen = root.AddComponent(new ScreenMenu
        {
            _btnSetting = setting, _btnCameraAr = camera, _btnNext = next, _btnPrevious = previous, _btnBattle = battle,
            _btnUnlockUpgrade = unlock, _txtMineGold = mineGold, _txtBtnUnlock = unlock.optText!, _txtGold = gold,
            _txtDescription = description, _imgOil = oil, _imgShield = shield, _txtOilTime = oilText, _txtShieldTime = shieldText,
            _txtNotice = notice, _txtMapNotice = mapNotice, _rectMaps = (RectTransform)maps, _rectMapGrid = grid.RectTransform, _rectBike = (RectTransform)bike,
        });
        screen._objPriceCoin = priceCoin;
        return screen;
    }

    private static Transform Panel(Transform parent, string name, string title)
    {
        var go = GameObject.CreateUI(name, parent);
        go.AddComponent(new Image { Color = UiKit.Panel.WithAlpha(0.9f), CornerRadius = 36, OutlineWidth = 3, OutlineColor = UiKit.PanelEdge });
        var heading = UiKit.Label(go.Transform, "Title", title, 46, UiKit.Heading, bold: true, TextAnchor.MiddleLeft);
        // The width of -72 makes sense only together with the wider right anchor set next: the
        // heading then spans the panel, less 36 on each side. Place has to come first, since it
        // sets the anchors.
        heading.RectTransform.Place(new Vector2(0, 1), new Vector2(36, -20), new Vector2(-72, 64), new Vector2(0, 1));
        heading.RectTransform.AnchorMax = new Vector2(1, 1);
        return go.Transform;
    }

    /// <summary>Places a row across the panel, its top <paramref name="top"/> below the panel's top edge.</summary>
    private static void Stack(RectTransform rt, float top, float height)
    {
        // Both anchors sit on the panel's top edge, so the row follows the panel's width with 36
        // free on each side. The top is passed as a negative number: -236 with a height of 64
        // covers 236 to 300 below the edge.
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.AnchoredPosition = new Vector2(0, top);
        rt.SizeDelta = new Vector2(-72, height);
    }

    /// <summary>
    /// Makes a row of label, track and number. The name serves both as the object's name and as the
    /// text the player reads. The fill and the number go back to the caller, because SetBar updates
    /// them together.
    /// </summary>
    private static (Image Fill, Text Value) Bar(Transform panel, string name, float top, Color color)
    {
        var row = GameObject.CreateUI(name, panel);
        Stack(row.RectTransform, top, 64);
        var label = UiKit.Label(row.Transform, "Label", name, 34, UiKit.Body, align: TextAnchor.MiddleLeft);
        label.RectTransform.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(130, 60), new Vector2(0, 0.5f));
        var track = GameObject.CreateUI("Track", row.Transform);
        track.RectTransform.AnchorMin = new Vector2(0, 0.5f);
        track.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        track.RectTransform.Pivot = new Vector2(0, 0.5f);
        track.RectTransform.AnchoredPosition = new Vector2(140, 0);
        // The track takes what the fixed parts leave: it starts at 140, after the label's 130, and
        // stops 150 short of the right edge, before the number's 140. In a panel 600 wide the row
        // is 528 and the track 238.
        track.RectTransform.SizeDelta = new Vector2(-140 - 150, 30);
        track.AddComponent(new Image { Color = Color.Hex("#10151F"), CornerRadius = 15, RaycastTarget = false });
        var fill = GameObject.CreateUI("Fill", track.Transform);
        fill.RectTransform.Stretch();
        // Starts empty, so the first bike's values are seen filling up.
        var image = fill.AddComponent(new Image { Color = color, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = 0, RaycastTarget = false });
        var value = UiKit.Label(row.Transform, "Value", "", 34, UiKit.Heading, bold: true, TextAnchor.MiddleRight);
        value.RectTransform.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(140, 60), new Vector2(1, 0.5f));
        return (image, value);
    }

    /// <summary>
    /// Draws two discs, a darker one inside the gold one, with a rim that grows with the size: 14
    /// for a coin of 70. The outer image is returned, so switching off its object hides the inner
    /// disc too.
    /// </summary>
    private static Image Coin(Transform parent, Vector2 anchor, Vector2 position, float size)
    {
        var go = GameObject.CreateUI("Coin", parent);
        go.RectTransform.Place(anchor, position, new Vector2(size, size));
        var coin = go.AddComponent(new Image { Sprite = ShapeSprites.Circle(128), Color = UiKit.Gold, RaycastTarget = false });
        var inner = GameObject.CreateUI("Inner", go.Transform);
        inner.RectTransform.Stretch(size * 0.2f);
        inner.AddComponent(new Image { Sprite = ShapeSprites.Circle(128), Color = Color.Hex("#D9A22E"), RaycastTarget = false });
        return coin;
    }

    private static XButton Arrow(Transform parent, string name, bool left)
    {
        var button = UiKit.Button(parent, name, "", ButtonStyle.Secondary);
        // Half of the arrow's 120, which makes the button round.
        button.Image!.CornerRadius = 60;
        var icon = GameObject.CreateUI("Icon", button.Transform);
        icon.RectTransform.Stretch(26);
        // The chevron is the same above and below its middle, so half a turn gives the
        // left-pointing one.
        if (left) icon.Transform.LocalEulerAngles = new Vector3(0, 0, 180);
        icon.AddComponent(new Image { Sprite = MenuSprites.Chevron(), Color = Color.White, RaycastTarget = false });
        return button;
    }

    /// <summary>
    /// Builds one map button, with its parts in a fixed rectangle that the rest scale shrinks as a
    /// whole. The index counts from 0 and only goes into the object names, which count from 1; the
    /// map itself is given later by InitMap.
    /// </summary>
    internal static MapItemView BuildMapItem(Transform grid, int index)
    {
        var root = GameObject.CreateUI("MapItem" + (index + 1), grid);
        root.RectTransform.SizeDelta = new Vector2(ItemWidth, ItemHeight);
        var selected = GameObject.CreateUI("Selected", root.Transform);
        // The ring is 8 larger than the 200 face on every side: it is 216 wide, starts 8 higher,
        // and its corner radius is 44 + 8, so the two curves run parallel.
        selected.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, 8), new Vector2(216, 216), new Vector2(0.5f, 1));
        selected.AddComponent(new Image { Color = Color.Clear, CornerRadius = 52, OutlineWidth = 8, OutlineColor = UiKit.Accent, RaycastTarget = false });

        var go = GameObject.CreateUI("BtnMap" + (index + 1), root.Transform);
        go.RectTransform.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(200, 200), new Vector2(0.5f, 1));
        var face = go.AddComponent(new Image { Color = Color.Hex("#2E3A52"), CornerRadius = 44, OutlineWidth = 3, OutlineColor = Color.Hex("#4B5A78") });
        var caption = UiKit.Label(go.Transform, "Text", "", 92, Color.White, bold: true);
        caption.RectTransform.Stretch(20);
        var sel = go.AddComponent(new Selectable { TargetGraphic = face });
        var button = go.AddComponent(new XButton { optImage = face, optButton = sel, optText = caption });

        var badge = GameObject.CreateUI("MapId", go.Transform);
        badge.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, 4), new Vector2(96, 40), new Vector2(0.5f, 0.5f));
        badge.AddComponent(new Image { Color = UiKit.Primary, CornerRadius = 20, RaycastTarget = false });
        UiKit.Label(badge.Transform, "Text", "MAP", 24, Color.White, bold: true).RectTransform.Stretch(4);

        var lockGo = GameObject.CreateUI("Lock", go.Transform);
        lockGo.RectTransform.Stretch();
        // The shade covers the face but takes no clicks. They have to reach the button beneath, or
        // a locked map could not say how it opens.
        lockGo.AddComponent(new Image { Color = new Color(0.05f, 0.06f, 0.09f, 0.55f), CornerRadius = 44, RaycastTarget = false });
        var padlock = GameObject.CreateUI("Padlock", lockGo.Transform);
        padlock.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110, 110));
        padlock.AddComponent(new Image { Sprite = MenuSprites.Padlock(), Color = Color.Hex("#D5DBE7"), RaycastTarget = false });

        var stars = new List<StartView>();
        for (int k = 0; k < 3; k++)
        {
            var star = GameObject.CreateUI("Star" + (k + 1), root.Transform);
            // Three stars at -60, 0 and 60, each 52 wide with 8 between them, in the 70 units left
            // under the face.
            star.RectTransform.Place(new Vector2(0.5f, 0), new Vector2((k - 1) * 60, 18), new Vector2(52, 52));
            star.AddComponent(new Image { Sprite = MenuSprites.Star(), Color = Color.Hex("#0E131C"), RaycastTarget = false });
            var lit = GameObject.CreateUI("Lit", star.Transform);
            lit.RectTransform.Stretch();
            // The gold star lies over a dark one of the same shape, so an unearned star still
            // shows its place. Only the gold image is handed to the StartView.
            var litImage = lit.AddComponent(new Image { Sprite = MenuSprites.Star(), Color = UiKit.Gold, RaycastTarget = false });
            stars.Add(star.AddComponent(new StartView { _imgStartActive = litImage }));
        }
        return root.AddComponent(new MapItemView { _btnSelect = button, _objSelected = selected, _objLock = lockGo, _objMapId = badge, _listStart = stars });
    }
}
