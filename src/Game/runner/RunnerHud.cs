/*
 * Builds the run's heads-up display in code and keeps part of it current. Build creates the
 * canvas, panels and buttons, fills the public fields and finishes with LayOutTop; Update relies
 * on those fields, so the component has to be made through Build. Each Update repeats the top
 * layout if the canvas width has changed, then polls MapGenerator for row progress and the boss's
 * missiles, and runs down the key hint. Oil, gold, cards, cooldown and power get only their
 * starting look here and are exposed as public fields. RunnerControls drives the notice through
 * ShowNotice.
 */
using System.Globalization;
using System.Numerics;
using Extentions.Orv.UI;
using Tavro.Engine;
using Tavro.UI;

namespace Tavro.DualRunner;

/// <summary>
/// The heads-up display of a run: oil bar, gold and cards, the map's progress, the shield button with its
/// cooldown ring, the pause button, the boss's missiles during a fight, and the pause and resume notices.
/// </summary>
public sealed class RunnerHud : Component
{
    public Image OilFill = null!, ProgressFill = null!, CooldownRing = null!, Pow = null!;
    public Text Gold = null!, Cards = null!, MapName = null!, TimeLeft = null!, Missiles = null!, Notice = null!, Hint = null!;
    public GameObject OilPanel = null!, ShieldButton = null!, PauseButton = null!, ShootButton = null!, MissilesPanel = null!, NoticePanel = null!;
    public GameObject ProgressPanel = null!, PursePanel = null!;
    /// <summary>
    /// The bar's background, parent of OilFill. LayOutTop resizes this one, and the stretched fill
    /// follows.
    /// </summary>
    private RectTransform _oilBar = null!;
    /// <summary>
    /// Canvas width the top row was last laid out for. No canvas is -1 wide, so the first
    /// comparison in Update would force a layout if none had been done.
    /// </summary>
    private float _laidOutFor = -1;

    /// <summary>
    /// Count now written in the missiles label, so the text is touched only when the number
    /// changes; -1 makes the first boss's count differ.
    /// </summary>
    private int _shownMissiles = -1;
    /// <summary>
    /// Seconds the key hint still has, fade included.
    /// </summary>
    private float _hintLeft = 8f;
    /// <summary>
    /// Set once the hint's wording has been matched to the bike, which happens a single time.
    /// </summary>
    private bool _hintFitted;

    public static readonly Color Oil = Color.Hex("#F2A93B");
    public static readonly Color Track = new(0.05f, 0.06f, 0.09f, 0.7f);

    /// <summary>Builds the display under a new canvas above the 3D view.</summary>
    public static RunnerHud Build(int mapNumber)
    {
        var root = GameObject.CreateUI("RunnerHud");
        root.AddComponent(new Canvas { SortOrder = 5 });
        root.RectTransform.Stretch();
        var hud = root.AddComponent(new RunnerHud());

        // Oil, top left.
        hud.OilPanel = Panel(root.Transform, "Oil", new Vector2(0, 1), new Vector2(40, -36), new Vector2(560, 110), new Vector2(0, 1));
        Label(hud.OilPanel.Transform, "Caption", "OIL", 34, UiKit.Body, new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(90, 60), new Vector2(0, 0.5f), true);
        hud.OilFill = Bar(hud.OilPanel.Transform, "Bar", new Vector2(120, 0), new Vector2(400, 38), Oil);
        // Bar returns the fill image, so the background has to be fetched as its parent.
        hud._oilBar = (RectTransform)hud.OilFill.Transform.Parent!;

        // Progress and the boss, top centre.
        var progress = hud.ProgressPanel = Panel(root.Transform, "Progress", new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(620, 110), new Vector2(0.5f, 1));
        hud.MapName = Label(progress.Transform, "MapName", "Map " + mapNumber, 34, UiKit.Heading, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(560, 44), new Vector2(0.5f, 0.5f), true);
        // The bar is placed from the panel's left edge: 30 + 560 leaves 30 free on the right of
        // the 620 wide panel, which centres it.
        hud.ProgressFill = Bar(progress.Transform, "Bar", new Vector2(30, -24), new Vector2(560, 18), UiKit.Primary, anchorY: 0.5f);
        hud.MissilesPanel = Panel(root.Transform, "Missiles", new Vector2(0.5f, 1), new Vector2(0, -160), new Vector2(420, 72), new Vector2(0.5f, 1));
        hud.Missiles = Label(hud.MissilesPanel.Transform, "Count", "", 36, UiKit.Danger, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 60), new Vector2(0.5f, 0.5f), true);
        // Hidden until Update finds a living boss.
        hud.MissilesPanel.SetActive(false);

        // Gold, cards and pause, top right.
        var purse = hud.PursePanel = Panel(root.Transform, "Purse", new Vector2(1, 1), new Vector2(-180, -36), new Vector2(420, 110), new Vector2(1, 1));
        Dot(purse.Transform, "Coin", new Vector2(22, 0), 46, UiKit.Gold);
        hud.Gold = Label(purse.Transform, "Gold", "0", 36, UiKit.Gold, new Vector2(0, 0.5f), new Vector2(82, 0), new Vector2(170, 60), new Vector2(0, 0.5f), true, TextAnchor.MiddleLeft);
        var cardIcon = GameObject.CreateUI("CardIcon", purse.Transform);
        cardIcon.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(268, 0), new Vector2(34, 48));
        cardIcon.AddComponent(new Image { Color = Color.Hex("#8FD3FF"), CornerRadius = 6, RaycastTarget = false });
        hud.Cards = Label(purse.Transform, "Cards", "0", 36, UiKit.Heading, new Vector2(0, 0.5f), new Vector2(318, 0), new Vector2(90, 60), new Vector2(0, 0.5f), true, TextAnchor.MiddleLeft);

        hud.PauseButton = RoundButton(root.Transform, "Pause", "II", new Vector2(1, 1), new Vector2(-40, -36), 110, UiKit.Secondary, new Vector2(1, 1));
        // RoundButton's rule of a fifth of the size would give 22 here, small for two thin
        // strokes.
        hud.PauseButton.GetComponentInChildren<Text>()!.FontSize = 48;

        // Shield, bottom right.
        hud.ShieldButton = RoundButton(root.Transform, "Shield", "SHIELD", new Vector2(1, 0), new Vector2(-60, 140), 230, Color.Hex("#2E8CFF"), new Vector2(1, 0));
        // The dark disc covers the whole button, so it is no raycast target; otherwise it would
        // take the presses meant for the button below it. FillAmount is the share of the circle
        // left dark, from 1 for all of it to 0 for none.
        var ring = GameObject.CreateUI("Cooldown", hud.ShieldButton.Transform);
        ring.RectTransform.Stretch();
        hud.CooldownRing = ring.AddComponent(new Image
        {
            Sprite = ShapeSprites.Circle(128), Color = new Color(0.02f, 0.03f, 0.06f, 0.72f), Type = ImageType.Filled,
            FillMethod = FillMethod.Radial360, FillAmount = 1, RaycastTarget = false,
        });
        hud.TimeLeft = Label(hud.ShieldButton.Transform, "TimeLeft", "", 96, Color.White, new Vector2(0.5f, 0.5f), new Vector2(0, 8), new Vector2(200, 120), new Vector2(0.5f, 0.5f), true);
        hud.TimeLeft.GameObject.SetActive(false);
        // Under the button the sky shows through: dark ink reads there.
        Label(hud.ShieldButton.Transform, "Key", "Space", 28, Color.Hex("#1F2634"), new Vector2(0.5f, 0), new Vector2(0, -30), new Vector2(200, 40), new Vector2(0.5f, 0.5f), true);
        hud.ShootButton = RoundButton(root.Transform, "Shoot", "FIRE", new Vector2(1, 0), new Vector2(-320, 140), 160, UiKit.Danger, new Vector2(1, 0));
        hud.ShootButton.SetActive(false);
        // A thin gauge as wide as the fire button and 20 units above it: the button ends at 140 +
        // 160 = 300 and the gauge starts at 320. The field holds the image, so showing the gauge
        // means activating Pow's GameObject.
        var pow = GameObject.CreateUI("Power", root.Transform);
        pow.RectTransform.Place(new Vector2(1, 0), new Vector2(-320, 320), new Vector2(160, 16), new Vector2(1, 0));
        hud.Pow = pow.AddComponent(new Image { Color = UiKit.Accent, Type = ImageType.Filled, FillAmount = 0, RaycastTarget = false });
        pow.SetActive(false);

        // Keys, bottom left, until the player has had time to read them.
        hud.Hint = Label(root.Transform, "Hint", "Left/Right or A/D steer   Space shield   P pause", 30, UiKit.Body,
            new Vector2(0, 0), new Vector2(40, 60), new Vector2(900, 50), new Vector2(0, 0), false, TextAnchor.MiddleLeft);
        hud.Hint.ShadowColor = new Color(0, 0, 0, 0.6f);

        // Pause and resume notices, centre.
        hud.NoticePanel = Panel(root.Transform, "Notice", new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(760, 200), new Vector2(0.5f, 0.5f));
        hud.Notice = Label(hud.NoticePanel.Transform, "Text", "", 64, UiKit.Heading, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 180), new Vector2(0.5f, 0.5f), true);
        hud.NoticePanel.SetActive(false);
        // Comes last because it resizes the oil, progress and missiles panels, which must all
        // exist by now.
        hud.LayOutTop();
        return hud;
    }

    // Widths along the top, in canvas units.
    private const float Margin = 40, Gap = 40, TopY = -36, PanelHeight = 110;
    /// <summary>
    /// These repeat sizes and offsets written as plain numbers in Build, and the two must change
    /// together. The purse's offset of -180, for example, is Margin + PauseSize + PauseGap = 40 +
    /// 110 + 30, and LayOutTop never moves the purse itself.
    /// </summary>
    private const float OilWide = 560, OilNarrow = 300, ProgressWide = 620, PurseWide = 420, PauseSize = 110, PauseGap = 30;

    /// <summary>
    /// Puts oil, progress and purse in one row when the window is wide enough; otherwise oil and purse share the
    /// top row (the oil panel narrower if need be) and the map's progress goes under them, so that none covers another.
    /// </summary>
    public void LayOutTop()
    {
        float width = Canvas.Size.X;
        _laidOutFor = width;
        // Space taken from the right edge to the purse's left side: 420 + 30 + 110 + 40 = 600.
        float right = PurseWide + PauseGap + PauseSize + Margin;
        // One row needs 40 + 560 + 40 + 620 + 40 + 600 = 1900 units. At exactly that width the
        // centred progress panel spans 640 to 1260, 40 clear of the oil panel on its left and of
        // the purse on its right.
        bool oneRow = width >= Margin + OilWide + Gap + ProgressWide + Gap + right;
        // In two rows the oil panel gets what the purse leaves, width - 680. A canvas 1600 wide
        // still allows the full 560, one 1100 wide gives 420, and from 980 down it stays at 300.
        float oil = oneRow ? OilWide : Math.Clamp(width - Margin - Gap - right, OilNarrow, OilWide);
        OilPanel.RectTransform.SizeDelta = new Vector2(oil, PanelHeight);
        // The 160 is the caption's 120 on the left plus 40 free on the right, as in Build: a 560
        // panel has a 400 bar. The bar's pivot is on its left edge, so only its right end moves.
        _oilBar.SizeDelta = new Vector2(oil - 160, _oilBar.SizeDelta.Y);
        // The second row starts at -36 - 110 - 20 = -166.
        float progressY = oneRow ? TopY : TopY - PanelHeight - 20;
        ProgressPanel.RectTransform.AnchoredPosition = new Vector2(0, progressY);
        ProgressPanel.RectTransform.SizeDelta = new Vector2(Math.Min(ProgressWide, width - 2 * Margin), PanelHeight);
        // Hung from the progress panel's position so that it follows it down: -160 with one row,
        // -290 with two.
        MissilesPanel.RectTransform.AnchoredPosition = new Vector2(0, progressY - PanelHeight - 14);
    }

    protected override void Update()
    {
        if (Canvas.Size.X != _laidOutFor) LayOutTop();
        var spawner = MapGenerator.Instance?.Spawner;
        // Without rows there is nothing to divide by, and the bar keeps its last fill. The cast
        // comes before the division, so the fraction is not cut to a whole number.
        if (spawner != null && spawner.RowCount > 0) ProgressFill.FillAmount = (float)spawner.RowIndex / spawner.RowCount;
        var boss = MapGenerator.Instance?._bossPatrol?.Current;
        // A dead boss counts as none, so the panel goes as soon as the fight is won, even while
        // Current still refers to it.
        if (boss != null && !boss.IsDead)
        {
            if (!MissilesPanel.ActiveSelf) MissilesPanel.SetActive(true);
            if (boss.BulletsLeft != _shownMissiles)
            {
                _shownMissiles = boss.BulletsLeft;
                Missiles.Value = MissilesText(_shownMissiles);
            }
        }
        else if (MissilesPanel.ActiveSelf) MissilesPanel.SetActive(false);
        if (_hintLeft > 0)
        {
            // A bike without a shield has no button; the hint should not offer a key that does nothing.
            if (!_hintFitted)
            {
                // Read at the first Update rather than in Build, which leaves the caller time to
                // switch the shield button off. Hiding it later no longer changes the hint.
                _hintFitted = true;
                if (!ShieldButton.ActiveSelf) Hint.Value = "Left/Right or A/D steer   P pause";
            }
            // Unscaled time, so the hint also runs out while game time is slowed or stopped.
            _hintLeft -= Time.UnscaledDeltaTime;
            // During the last second the time left serves as the opacity: 0.4 s left gives 0.4.
            // The clamp keeps the final step from going below zero.
            if (_hintLeft <= 1f) Hint.Alpha = Math.Max(0, _hintLeft);
            if (_hintLeft <= 0) Hint.GameObject.SetActive(false);
        }
    }

    // The count drops with every shot of a fight: its texts are made once, when the boss shows, not per shot.
    private static string[] _missileTexts = [];

    private static string MissilesText(int left)
    {
        // Texts are indexed by count, so a count of 5 needs six entries, 0 to 5, and the following
        // 4, 3, 2 find theirs ready. A larger count later extends the array and keeps the strings
        // already made; being static, it also serves later runs.
        if (left >= _missileTexts.Length)
        {
            var texts = new string[left + 1];
            for (int i = 0; i < texts.Length; i++)
                texts[i] = i < _missileTexts.Length ? _missileTexts[i] : "Boss missiles: " + i.ToString(CultureInfo.InvariantCulture);
            _missileTexts = texts;
        }
        return _missileTexts[Math.Max(0, left)];
    }

    /// <summary>Shows a notice in the middle of the screen; null hides it.</summary>
    public void ShowNotice(string? text)
    {
        if (text == null) { NoticePanel.SetActive(false); return; }
        // Text first, then the panel, so a notice that was hidden does not reappear with its old
        // words.
        Notice.Value = text;
        NoticePanel.SetActive(true);
    }

    /// <summary>
    /// Callers pass the same point as anchor and pivot, so pos is the distance from that screen
    /// corner or edge to the panel's matching one: the oil panel's (40, -36) puts its top left
    /// corner 40 in and 36 down.
    /// </summary>
    private static GameObject Panel(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Vector2 pivot)
    {
        var go = GameObject.CreateUI(name, parent);
        go.RectTransform.Place(anchor, pos, size, pivot);
        go.AddComponent(new Image { Color = Track, CornerRadius = 26, RaycastTarget = false });
        return go;
    }

    private static Text Label(Transform parent, string name, string value, float size, Color color, Vector2 anchor, Vector2 pos, Vector2 box, Vector2 pivot, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var text = UiKit.Label(parent, name, value, size, color, bold, align);
        text.RectTransform.Place(anchor, pos, box, pivot);
        return text;
    }

    /// <summary>
    /// Returns the fill, whose FillAmount is the value shown, and not the background that carries
    /// position and size. The bar starts full, and a corner radius of half the height rounds its
    /// ends.
    /// </summary>
    private static Image Bar(Transform parent, string name, Vector2 pos, Vector2 size, Color fill, float anchorY = 0.5f)
    {
        var back = GameObject.CreateUI(name, parent);
        back.RectTransform.Place(new Vector2(0, anchorY), pos, size, new Vector2(0, 0.5f));
        back.AddComponent(new Image { Color = new Color(1, 1, 1, 0.12f), CornerRadius = size.Y / 2, RaycastTarget = false });
        var f = GameObject.CreateUI("Fill", back.Transform);
        f.RectTransform.Stretch();
        return f.AddComponent(new Image { Color = fill, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = 1, CornerRadius = size.Y / 2, RaycastTarget = false });
    }

    private static void Dot(Transform parent, string name, Vector2 pos, float size, Color color)
    {
        var go = GameObject.CreateUI(name, parent);
        go.RectTransform.Place(new Vector2(0, 0.5f), pos, new Vector2(size, size));
        go.AddComponent(new Image { Sprite = ShapeSprites.Circle(64), Color = color, RaycastTarget = false });
    }

    private static GameObject RoundButton(Transform parent, string name, string label, Vector2 anchor, Vector2 pos, float size, Color fill, Vector2 pivot)
    {
        var go = GameObject.CreateUI(name, parent);
        go.RectTransform.Place(anchor, pos, new Vector2(size, size), pivot);
        var image = go.AddComponent(new Image { Sprite = ShapeSprites.Circle(128), Color = fill });
        // Text size and inset scale with the button: 230 across gives letters of 46 and a margin
        // of 23.
        var text = UiKit.Label(go.Transform, "Text", label, size * 0.2f, Color.White, bold: true);
        text.RectTransform.Stretch(size * 0.1f);
        // No keyboard selection: the run's keys steer, and arrows must not wander over the buttons.
        var button = go.AddComponent(new XButton { optImage = image, optText = text });
        button.Text = label;
        return go;
    }
}
