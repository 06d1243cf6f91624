/*
 * Ties the player panels, the tools and the keypad to one DuelState, which holds the life points
 * and the history. Panels change values through Record, ResetPlayer and HalvePlayer; the duel then
 * raises Changed, and ShowDuel redraws the history, the undo button and the winner line. Life
 * points are not pushed to the panels by that event, so undo, reset and a new duel set them
 * explicitly. Build comes first, and InitCaculator has to run at each opening to choose the duel
 * and number the panels. Update drives the clock and typed digits, while LateUpdate lays out the
 * page.
 */
using System.Numerics;
using Extentions.Orv.UI;
using Tavro.Engine;
using Tavro.Service;
using Tavro.UI;

namespace Tavro.View;

/// <summary>
/// The life-point calculator page: a panel per player and, beside them, the duel's tools: the timer, undo,
/// coin, die, a new duel and the history of what was applied.
/// </summary>
public sealed class CaculatorView : Component
{
    public static readonly int[] Presets = [100, 500, 1000, 2000];
    /// <summary>
    /// Width of the tools when they stand between panels on a wide page; ToolsHeight is their
    /// height when the page is stacked.
    /// </summary>
    public const float ToolsWidth = 400;
    public const float ToolsHeight = 420;

    /// <summary>
    /// A panel's place in this list is its player number in the duel, so the order must not change
    /// during a duel.
    /// </summary>
    public readonly List<Player> _listPlayerView = new();
    public RectTransform _rectTools = null!;
    public Keypad _keypad = null!;
    public Text _txtTimer = null!;
    public Text _txtHistory = null!;
    public Text _txtLastRoll = null!;
    public XButton _btnTimer = null!;
    public XButton _btnTimerLess = null!;
    public XButton _btnTimerMore = null!;
    public XButton _btnUndo = null!;
    public XButton _btnCoin = null!;
    public XButton _btnDie = null!;
    public XButton _btnNewDuel = null!;

    public DuelState Duel { get; private set; } = DuelState.Current;
    public CalculatorSettings Settings { get; set; } = new();
    /// <summary>The panel the keyboard's digits go to: the one last touched, else the first.</summary>
    public Player? LastPanel { get; set; }
    /// <summary>Whether the page takes typed digits now (it is in front and nothing is open over the menu).</summary>
    public Func<bool> TakesKeys { get; set; } = () => true;
    public Keypad Keypad => _keypad;

    protected override void Awake()
    {
        // The timer raises no event of its own, so each timer button calls ShowDuel to refresh the
        // captions.
        _btnTimer.SetOnClick(() => { Duel.Timer.Toggle(); ShowDuel(); });
        _btnTimerLess.SetOnClick(() => { Duel.Timer.Adjust(-DuelTimer.StepMinutes); ShowDuel(); });
        _btnTimerMore.SetOnClick(() => { Duel.Timer.Adjust(DuelTimer.StepMinutes); ShowDuel(); });
        _btnUndo.SetOnClick(Undo);
        // FlipCoin raises Changed before it returns, so ShowDuel has already run when the result
        // is written; the result therefore replaces a winner line.
        _btnCoin.SetOnClick(() => { bool heads = Duel.FlipCoin(); _txtLastRoll.Value = heads ? "Heads" : "Tails"; });
        _btnDie.SetOnClick(() => { _txtLastRoll.Value = "Die: " + Duel.RollDie(); });
        _btnNewDuel.SetOnClick(NewDuel);
        // Wrapped in a lambda so that a TakesKeys assigned after Awake is still the one the keypad
        // asks.
        _keypad.TakesKeys = () => TakesKeys();
    }


    protected override void OnEnable() => Duel.Changed += ShowDuel;
    protected override void OnDisable() => Duel.Changed -= ShowDuel;

    /// <summary>Each opening of the menu: numbers the panels, puts them at 8000 in subtract mode with the theme
    /// <paramref name="idBg"/>; a duel kept from earlier in the run then gives its values back.</summary>
    public void InitCaculator(int idBg)
    {
        if (!Settings.CalculatorKeepsDuel) UseDuel(new DuelState());
        else if (Duel != DuelState.Current) UseDuel(DuelState.Current);
        // Has to come before EnsurePlayers: a count of 0 marks a duel not used yet, and only such
        // a duel takes its length from the settings. A kept duel holds on to its own.
        if (Duel.PlayerCount == 0) Duel.Timer.SetLength(Settings.DuelTimerMinutes);
        Duel.EnsurePlayers(_listPlayerView.Count);
        for (int k = 0; k < _listPlayerView.Count; k++)
        {
            var p = _listPlayerView[k];
            p.IdUser = k + 1;
            p.Owner = this;
            p.InitPlayer(idBg);
            // InitPlayer leaves the panel at the start value, so only a differing value, such as
            // 6500 in a kept duel, needs setting.
            if (Duel.LifePoint(k) != DuelState.StartLifePoint) p.SetNow(Duel.LifePoint(k));
        }
        _keypad.Close();
        ShowDuel();
    }

    /// <summary>
    /// The handler moves from the old duel to the new one only while the page is active; otherwise
    /// OnEnable subscribes to whatever Duel is by then. Doing it in both places would run ShowDuel
    /// twice per change.
    /// </summary>
    private void UseDuel(DuelState duel)
    {
        if (IsActiveAndEnabled) Duel.Changed -= ShowDuel;
        Duel = duel;
        DuelState.Current = duel;
        if (IsActiveAndEnabled) Duel.Changed += ShowDuel;
    }

    /// <summary>Writes a change to the duel and gives the value the panel should count to.</summary>
    public int Record(Player p, int amount, string? text) => Duel.Apply(p.Index, amount, text);

    public void ResetPlayer(Player p)
    {
        Duel.Reset(p.Index);
        p.SetNow(DuelState.StartLifePoint);
    }

    public void HalvePlayer(Player p)
    {
        int before = Duel.LifePoint(p.Index);
        // Integer division rounds down, so subtracting it rounds the half up: 4001 gives 4001 -
        // 2000 = 2001, recorded as a change of -2000. A value of 1 stays 1.
        int half = before - before / 2;
        p.ApplyAmount(half - before, $"P{p.IdUser} halved → {half}");
    }

    public void OpenKeypad(Player p, string digits = "")
    {
        // Remembered so that digits typed after the keypad closes go to the same panel again.
        LastPanel = p;
        _keypad.Open(p, digits);
    }

    public void Undo()
    {
        var entry = Duel.Undo();
        if (entry == null) return;
        // All panels are set, not just one, because the entry taken back may be a new duel, which
        // changed every player.
        for (int k = 0; k < _listPlayerView.Count; k++) _listPlayerView[k].SetNow(Duel.LifePoint(k));
        UISound.Play(TypeSound.undo);
    }

    /// <summary>
    /// The duel stores this as a single entry for the whole table, so one undo brings back every
    /// player's points.
    /// </summary>
    public void NewDuel()
    {
        Duel.NewDuel();
        foreach (var p in _listPlayerView) p.SetNow(DuelState.StartLifePoint);
    }

    private void ShowDuel()
    {
        // The newest eight entries, latest first; Reverse yields a reversed sequence and leaves
        // the history as it is.
        var lines = Duel.History.Reverse().Take(8).Select(e => e.Text).ToList();
        _txtHistory.Value = lines.Count == 0 ? "No changes yet" : string.Join("\n", lines);
        _btnUndo.Interactable = Duel.CanUndo;
        ShowWinner();
        var t = Duel.Timer;
        // Ended is tested first because Started stays true after the time runs out, and the button
        // would otherwise say Resume.
        _btnTimer.Text = t.Ended ? "Time!" : t.Running ? "Pause" : t.Started ? "Resume" : "Start";
        _btnTimerLess.Interactable = _btnTimerMore.Interactable = !t.Started;
    }

    /// <summary>When every panel but one is down to 0 the duel is over, and the line under the buttons says who won
    /// (a bare 0 on the other panel left players asking); an undo or a new duel takes the words away again.</summary>
    private void ShowWinner()
    {
        // With 8000 and 0, standing is 0 and left is 1, so Player 1 wins. If everyone is at 0,
        // left is 0 and nobody is named.
        int standing = -1, left = 0;
        for (int k = 0; k < Duel.PlayerCount; k++)
            if (Duel.LifePoint(k) > 0) { standing = k; left++; }
        bool over = Duel.PlayerCount > 1 && left == 1;
        // Only words ending in " wins!" are cleared below, so a coin or die result stays on the
        // line.
        if (over) _txtLastRoll.Value = $"Player {standing + 1} wins!";
        else if (_txtLastRoll.Value.EndsWith(" wins!", StringComparison.Ordinal)) _txtLastRoll.Value = "";
    }

    protected override void Update()
    {
        var timer = Duel.Timer;
        // True on a single call per run-out, since CheckEnded also stops the timer; the sound
        // therefore plays once.
        if (timer.CheckEnded(Time.UnscaledTime))
        {
            Log.Info("Duel timer ended");
            UISound.Play(TypeSound.level_up);
            ShowDuel();
        }
        _txtTimer.Value = DuelTimer.Format(timer.Remaining());
        // An open keypad or a focused text field has first claim on typed digits.
        if (_keypad.IsOpen || !TakesKeys() || TextField.Focused != null) return;
        var typed = new string(Input.TypedText.Where(char.IsAsciiDigit).ToArray());
        if (typed.Length > 0 && _listPlayerView.Count > 0)
        {
            var target = LastPanel;
            if (target == null)
            {
                // The panel holding the keyboard selection, else the first.
                var sel = UISelection.Current;
                target = _listPlayerView.FirstOrDefault(p => sel != null && sel.Transform.IsChildOf(p.Transform)) ?? _listPlayerView[0];
            }
            // The digits that caused the opening are handed over, so the first key press is not
            // lost.
            OpenKeypad(target, typed);
        }
    }

    /// <summary>
    /// Runs each frame, so the layout follows a resized page or a changed number of panels.
    /// </summary>
    protected override void LateUpdate() => Arrange();

    /// <summary>Panels side by side with the tools between them on a wide page; stacked, the tools across the
    /// middle, on a tall one.</summary>
    public void Arrange()
    {
        var size = RectTransform.Size;
        int n = _listPlayerView.Count;
        // No panels means nothing to share the space among, and the divisions by n below would
        // have no meaning.
        if (n == 0) return;
        // The panel index the tools come before: 1 for two panels, 2 for three. For a single panel
        // it equals n, the loop never reaches it, and the tools are placed afterwards.
        int split = (n + 1) / 2;
        const float gap = 16;
        bool wide = size.X >= size.Y;
        if (wide)
        {
            // There are n panels plus the tools, hence n + 2 gaps. On a page 1920 wide with two
            // panels: (1920 - 400 - 64) / 2 = 728.
            float w = (size.X - ToolsWidth - gap * (n + 2)) / n;
            float x = gap;
            for (int i = 0; i < n; i++)
            {
                if (i == split) { Place(_rectTools, x, gap, ToolsWidth, size.Y - 2 * gap); x += ToolsWidth + gap; }
                Place(_listPlayerView[i].RectTransform, x, gap, w, size.Y - 2 * gap);
                x += w + gap;
            }
            if (split >= n) Place(_rectTools, x, gap, ToolsWidth, size.Y - 2 * gap);
        }
        else
        {
            float h = (size.Y - ToolsHeight - gap * (n + 2)) / n;
            // Positions count up from the bottom edge, so y starts at the top and each block's
            // height is taken off before it is placed.
            float y = size.Y - gap;
            for (int i = 0; i < n; i++)
            {
                if (i == split) { y -= ToolsHeight; Place(_rectTools, gap, y, size.X - 2 * gap, ToolsHeight); y -= gap; }
                y -= h;
                Place(_listPlayerView[i].RectTransform, gap, y, size.X - 2 * gap, h);
                y -= gap;
            }
            if (split >= n) { y -= ToolsHeight; Place(_rectTools, gap, y, size.X - 2 * gap, ToolsHeight); }
        }
        ArrangeTools(wide);
    }

    /// <summary>
    /// Anchors and pivot all go to the lower left corner, which makes x and y that corner's
    /// distance from the parent's and SizeDelta the plain size. Sizes stop at 0 when the page is
    /// too small for the fixed parts.
    /// </summary>
    private static void Place(RectTransform rt, float x, float y, float w, float h)
    {
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(Math.Max(0, w), Math.Max(0, h));
    }

    /// <summary>
    /// Null until the first layout, so the first call always arranges the tools; later ones only do
    /// so when the shape flips.
    /// </summary>
    private bool? _toolsWide;

    private void ArrangeTools(bool wide)
    {
        if (_toolsWide == wide) return;
        _toolsWide = wide;
        var timer = _txtTimer.RectTransform;
        // The grid has no field of its own and is reached as the undo button's parent, so that
        // button has to stay directly inside it.
        var buttons = _btnUndo.Transform.Parent!.GameObject.RectTransform;
        var history = _txtHistory.RectTransform;
        var roll = _txtLastRoll.RectTransform;
        if (wide)
        {
            MenuKit.Band(timer, new Vector2(0, 1), new Vector2(1, 1), new Vector2(10, -110), new Vector2(-10, -10));
            // The bands follow one another down from the top: timer to 110, buttons to 530, roll
            // to 600, and the history takes the rest.
            MenuKit.Band(buttons, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -530), new Vector2(0, -110));
            MenuKit.Band(roll, new Vector2(0, 1), new Vector2(1, 1), new Vector2(10, -600), new Vector2(-10, -530));
            MenuKit.Band(history, new Vector2(0, 0), new Vector2(1, 1), new Vector2(20, 16), new Vector2(-20, -610));
        }
        else
        {
            MenuKit.Band(timer, new Vector2(0, 1), new Vector2(0.62f, 1), new Vector2(10, -90), new Vector2(-10, -6));
            MenuKit.Band(buttons, new Vector2(0, 0), new Vector2(0.62f, 1), new Vector2(0, 0), new Vector2(0, -90));
            MenuKit.Band(roll, new Vector2(0.62f, 1), new Vector2(1, 1), new Vector2(10, -70), new Vector2(-10, -6));
            MenuKit.Band(history, new Vector2(0.62f, 0), new Vector2(1, 1), new Vector2(16, 12), new Vector2(-16, -76));
        }
    }

    public static CaculatorView Build(Transform parent, int players = 2, CalculatorSettings? settings = null)
    {
        var go = GameObject.CreateUI("CaculatorView", parent);
        go.RectTransform.Stretch();
        go.AddComponent(new Image { Color = MenuKit.Page });
        var view = new CaculatorView { Settings = settings ?? new CalculatorSettings() };
        for (int i = 0; i < players; i++)
        {
            var p = Player.Build(go.Transform, Presets);
            p.GameObject.Name = "Player" + (i + 1);
            view._listPlayerView.Add(p);
        }

        var tools = GameObject.CreateUI("Tools", go.Transform);
        tools.AddComponent(new Image { Color = MenuKit.Card, CornerRadius = 24 });
        var timer = MenuKit.Label(tools.Transform, "TxtTimer", "40:00", 84, Color.White, bold: true);
        var grid = GameObject.CreateUI("ToolButtons", tools.Transform);
        // Two columns need 2 * 170 + 14 + 24 = 378 of the 400 width; seven buttons then make four
        // rows, 4 * 86 + 3 * 14 + 24 = 410, inside the 420 band of the wide layout.
        grid.AddComponent(new GridFlow { Cell = new Vector2(170, 86), Spacing = new Vector2(14, 14), Padding = 12, FitHeight = false });
        var size = new Vector2(170, 86);
        view._btnTimerLess = MenuKit.Button(grid.Transform, "BtnTimerLess", "-5 min", ButtonStyle.Secondary, size, 32);
        view._btnTimer = MenuKit.Button(grid.Transform, "BtnTimer", "Start", ButtonStyle.Primary, size, 34);
        view._btnTimerMore = MenuKit.Button(grid.Transform, "BtnTimerMore", "+5 min", ButtonStyle.Secondary, size, 32);
        view._btnUndo = MenuKit.Button(grid.Transform, "BtnUndo", "Undo", ButtonStyle.Accent, size, 34);
        view._btnCoin = MenuKit.Button(grid.Transform, "BtnCoin", "Coin", ButtonStyle.Secondary, size, 34);
        view._btnDie = MenuKit.Button(grid.Transform, "BtnDie", "Die", ButtonStyle.Secondary, size, 34);
        view._btnNewDuel = MenuKit.Button(grid.Transform, "BtnNewDuel", "New duel", ButtonStyle.Secondary, size, 32);
        var roll = MenuKit.Label(tools.Transform, "TxtLastRoll", "", 44, UiKit.Gold, bold: true);
        var history = MenuKit.Label(tools.Transform, "TxtHistory", "", 30, UiKit.Body, align: TextAnchor.UpperLeft);
        history.BestFit = true;
        history.MinFontSize = 20;

        view._rectTools = tools.RectTransform;
        view._txtTimer = timer;
        view._txtHistory = history;
        view._txtLastRoll = roll;
        view._keypad = Keypad.Build(go.Transform);
        // Added last, once every widget field is filled, because Awake and the frame methods use
        // them unchecked.
        return go.AddComponent(view);
    }
}
