/*
 * Collects a typed amount for one player and hands it to that player as a signed change. Build
 * creates the pad hidden, Awake connects the buttons, and Open sets Target and shows the pad.
 * Screen keys and keyboard both use Type, Backspace and Apply, and SetAmount keeps the display and
 * the two apply buttons in step with the text. Apply closes the pad and then calls the target's
 * ApplyAmount; Close clears Target, which also stops Update from reading keys.
 */
using System.Globalization;
using System.Numerics;
using Extentions.Orv.UI;
using Tavro.Engine;
using Tavro.UI;

namespace Tavro.View;

/// <summary>
/// Typing any amount for one player: digits on screen or from the keyboard, Backspace, then subtract or add
/// (Enter applies in the panel's mode, Escape closes).
/// </summary>
public sealed class Keypad : Component
{
    /// <summary>
    /// Six digits cap the amount at 999999, well inside an int, so the parse in Value cannot
    /// overflow.
    /// </summary>
    public const int MaxDigits = 6;

    public Text _txtTitle = null!;
    public Text _txtAmount = null!;
    public readonly List<XButton> _digits = new();
    public XButton _btnBack = null!;
    public XButton _btnClear = null!;
    public XButton _btnSubtract = null!;
    public XButton _btnAdd = null!;
    public XButton _btnCancel = null!;
    public CanvasGroup _group = null!;
    /// <summary>
    /// Digits only, with no leading zero before another digit; empty means nothing typed, which the
    /// display shows as 0.
    /// </summary>
    private string _amount = "";

    public Player? Target { get; private set; }
    public string Amount => _amount;
    public bool IsOpen => GameObject.ActiveSelf;
    /// <summary>Whether the keypad may take keys now (nothing is open over the menu).</summary>
    public Func<bool> TakesKeys { get; set; } = () => true;

    protected override void Awake()
    {
        for (int i = 0; i < _digits.Count; i++)
        {
            // Each handler needs its own copy: the loop variable i is shared, and by the time of a
            // click it would equal _digits.Count.
            int d = i;
            _digits[i].SetOnClick(() => Type((char)('0' + d)));
        }
        _btnBack.SetOnClick(Backspace);
        _btnClear.SetOnClick(() => SetAmount(""));
        _btnSubtract.SetOnClick(() => Apply(false));
        _btnAdd.SetOnClick(() => Apply(true));
        _btnCancel.SetOnClick(Close);
    }


    public void Open(Player target, string startDigits = "")
    {
        Target = target;
        GameObject.SetActive(true);
        Transform.SetAsLastSibling();
        _txtTitle.Value = "Player " + target.IdUser.ToString(CultureInfo.InvariantCulture);
        // Close leaves the old text in place, so it is cleared here before startDigits go through
        // Type, which drops non-digits and whatever exceeds MaxDigits.
        SetAmount("");
        foreach (var c in startDigits) Type(c);
        _group.Alpha = 0;
        _group.FadeTo(1, 0.2f, Ease.OutCirc).SetUpdate(true);
    }

    public void Close()
    {
        Target = null;
        GameObject.SetActive(false);
    }

    public void Type(char c)
    {
        if (c < '0' || c > '9') return;
        if (_amount.Length >= MaxDigits) return;
        // A lone zero is replaced, not extended: 0 then 5 gives 5, and 0 then 0 stays 0.
        if (_amount == "0") _amount = "";
        SetAmount(_amount + c);
    }

    public void Backspace() => SetAmount(_amount.Length > 0 ? _amount[..^1] : "");

    private void SetAmount(string s)
    {
        _amount = s;
        _txtAmount.Value = s.Length == 0 ? "0" : s;
        // Neither an empty text nor 0 would change anything, so both apply buttons stay off for
        // them.
        bool any = s.Length > 0 && s != "0";
        _btnSubtract.Interactable = any;
        _btnAdd.Interactable = any;
    }

    public int Value => int.TryParse(_amount, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>Applies the typed amount to the player (animated, in the history) and closes.</summary>
    public void Apply(bool add)
    {
        // Target is copied first because Close sets it to null before ApplyAmount is called. The
        // guard is needed although the buttons go off at zero, since Enter calls Apply directly.
        var target = Target;
        int v = Value;
        if (target == null || v <= 0) return;
        Close();
        target.ApplyAmount(add ? v : -v, null);
    }

    protected override void Update()
    {
        if (Target == null || !TakesKeys()) return;
        foreach (char c in Input.TypedText) Type(c);
        if (Input.GetKeyDown(Key.Backspace)) Backspace();
        // Leaves at once, as Close has cleared Target and the Enter check below reads it.
        if (Input.GetKeyDown(Key.Escape)) { Close(); return; }
        // Enter on a selected key of the pad presses that key; otherwise it applies in the panel's mode.
        if (Input.GetKeyDown(Key.Enter) && UISelection.Current == null) Apply(Target.IsAddOption);
    }

    public static Keypad Build(Transform parent)
    {
        var root = GameObject.CreateUI("Keypad", parent);
        root.RectTransform.Stretch();
        var group = root.AddComponent(new CanvasGroup());
        // While open, the keyboard moves among the pad's keys only.
        root.AddComponent(new NavigationGroup());
        root.AddComponent(new Image { Color = new Color(0.02f, 0.03f, 0.06f, 0.7f) });
        var board = UiKit.Board(root.Transform, new Vector2(640, 900));
        var title = MenuKit.Label(board, "Title", "Player", 44, UiKit.Heading, bold: true);
        MenuKit.Band(title.RectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(30, -90), new Vector2(-30, -20));
        var amountBg = GameObject.CreateUI("AmountBox", board);
        MenuKit.Band(amountBg.RectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(40, -220), new Vector2(-40, -100));
        amountBg.AddComponent(new Image { Color = Color.Hex("#151A24"), CornerRadius = 20, RaycastTarget = false });
        var amount = MenuKit.Label(amountBg.Transform, "TxtAmount", "0", 96, Color.White, bold: true, align: TextAnchor.MiddleRight);
        amount.RectTransform.Stretch(20);

        var grid = GameObject.CreateUI("Keys", board);
        MenuKit.Band(grid.RectTransform, new Vector2(0, 0), new Vector2(1, 1), new Vector2(30, 250), new Vector2(-30, -236));
        // Four rows need 4 × 90 + 3 × 14 + 2 × 4 = 410 units, and the band leaves 900 - 250 - 236
        // = 414, so a taller key or another row would not fit.
        grid.AddComponent(new GridFlow { Cell = new Vector2(170, 90), Spacing = new Vector2(16, 14), Padding = 4, MaxColumns = 3, FitHeight = false });
        var pad = new Keypad { _group = group, _txtTitle = title, _txtAmount = amount };
        // Keys are made in reading order, 7 to 9 at the top, but stored by digit. Awake gives
        // _digits[i] the character '0' + i, so the list has to run from 0 to 9.
        var keys = new XButton?[10];
        foreach (var d in new[] { 7, 8, 9, 4, 5, 6, 1, 2, 3 })
            keys[d] = MenuKit.Button(grid.Transform, "Key" + d, d.ToString(CultureInfo.InvariantCulture), ButtonStyle.Secondary, new Vector2(170, 90), 48);
        var clear = MenuKit.Button(grid.Transform, "KeyClear", "C", ButtonStyle.Secondary, new Vector2(170, 90), 44);
        keys[0] = MenuKit.Button(grid.Transform, "Key0", "0", ButtonStyle.Secondary, new Vector2(170, 90), 48);
        var back = MenuKit.Button(grid.Transform, "KeyBack", "←", ButtonStyle.Secondary, new Vector2(170, 90), 48);
        for (int i = 0; i < 10; i++) pad._digits.Add(keys[i]!);

        var row = GameObject.CreateUI("Apply", board);
        MenuKit.Band(row.RectTransform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(30, 136), new Vector2(-30, 230));
        row.AddComponent(new LinearLayout { Axis = LayoutAxis.Horizontal, Spacing = 16 });
        var sub = MenuKit.Button(row.Transform, "BtnSubtract", "Subtract", ButtonStyle.Danger, new Vector2(280, 94), 40);
        var add = MenuKit.Button(row.Transform, "BtnAddAmount", "Add", ButtonStyle.Primary, new Vector2(280, 94), 40);
        var cancel = MenuKit.Button(board, "BtnCancelKeypad", "Cancel", ButtonStyle.Secondary, new Vector2(280, 90), 38);
        cancel.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(300, 90));
        pad._btnBack = back;
        pad._btnClear = clear;
        pad._btnSubtract = sub;
        pad._btnAdd = add;
        pad._btnCancel = cancel;
        root.SetActive(false);
        // The fields are filled before AddComponent, so Awake finds its buttons whenever it runs.
        return root.AddComponent(pad);
    }
}
