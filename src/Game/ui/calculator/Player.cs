/*
 * Runs one player's side of the calculator, from taps to the counted life points. A preset tap
 * reaches OnUpdateValue, which stores the signed amount and shows the ask board; Apply there leads
 * through AcceptValue to ApplyAmount, which the keypad calls directly. ApplyAmount has Owner
 * record the change, then CountTo animates LifePoint to the result. Reset, halving and opening the
 * keypad are passed to Owner and do nothing without one. After Build, IdUser has to be set before
 * InitPlayer, which puts the panel in its starting state.
 */
using System.Globalization;
using System.Numerics;
using Extentions.Orv.UI;
using Tavro.Engine;
using Tavro.Manager;
using Tavro.MVC;
using Tavro.UI;

namespace Tavro.View;

/// <summary>
/// One player's panel: the life points, the add/subtract switch with its preset amounts, the ask board that
/// shows a chosen amount before it is applied, reset, halving and the keypad. The number counts to its new value.
/// </summary>
public sealed class Player : Component
{
    public const float CountSeconds = 1f;
    public const float FadeSeconds = 0.5f;
    public const float SlideSeconds = 1f;

    /// <summary>
    /// Counts from 1, while Index counts from 0: player 1 has Index 0.
    /// </summary>
    public int IdUser;
    public int _lifePoint;
    public Image _imgBg = null!;
    public Color _spriteAdd = ItemOptionView.AddColor;
    public Color _spriteMinus = ItemOptionView.MinusColor;
    public Text _txtLifePoint = null!;
    public Text _txtPlayerName = null!;
    public XButton _btnAdd = null!;
    public XButton _btnReset = null!;
    public RectTransform _rectContentOption = null!;
    public readonly List<ItemOptionView> _listItemOption = new();
    public bool _isAddOption;
    public CanvasGroup _boardAskCanvasGroup = null!;
    public XButton _btnClose = null!;
    public XButton _btnAccept = null!;
    public Text _txtValueAdd = null!;
    public Tween? _tweenMove;
    public Tween? _tweenValue;
    public Tween? _tweenFadeAskBoard;
    /// <summary>
    /// Signed amount waiting on the ask board, negative in subtract mode; AcceptValue applies it as
    /// it stands.
    /// </summary>
    public int _addValue;

    public XButton _btnHalve = null!;
    public XButton _btnKeypad = null!;
    /// <summary>The calculator this panel belongs to; it keeps the duel's history.</summary>
    public CaculatorView? Owner;

    public int Index => IdUser - 1;
    public bool IsAddOption => _isAddOption;
    public int AddValue => _addValue;
    public bool IsAskBoardShown => _boardAskCanvasGroup.Interactable;
    public bool IsCounting => _tweenValue?.IsActive == true;

    /// <summary>
    /// During a count this holds the number on screen, not the final one, so code that needs the
    /// settled value has to end the count first, as ApplyAmount does.
    /// </summary>
    public int LifePoint
    {
        get => _lifePoint;
        set
        {
            _lifePoint = value;
            _txtLifePoint.Value = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void Awake()
    {
        Wire(_btnAdd, () => { if (_isAddOption) ChangeMinusOption(); else ChangeAddOption(); });
        Wire(_btnReset, () => Owner?.ResetPlayer(this));
        Wire(_btnAccept, () =>
        {
            // Stays off until ShowAskBoard turns it on again, so a second tap during the fade does
            // not apply the amount twice.
            _btnAccept.Interactable = false;
            CloseAskBoard();
            AcceptValue();
        });
        Wire(_btnClose, CloseAskBoard);
        Wire(_btnHalve, () => Owner?.HalvePlayer(this));
        Wire(_btnKeypad, () => Owner?.OpenKeypad(this));
        // The items are joined here only once; ChangeOption later renews their click handlers but
        // leaves this callback in place.
        foreach (var item in _listItemOption) item._onUpdateValue += OnUpdateValue;
    }

    /// <summary>
    /// Marks this panel as the Owner's last used one before running the action, so the action
    /// already sees the new LastPanel. Earlier listeners are removed, which leaves one handler per
    /// button.
    /// </summary>
    private void Wire(XButton b, Action a)
    {
        b.RemoveAllListeners();
        b.OnClicked += _ => { if (Owner != null) Owner.LastPanel = this; a(); };
    }

    /// <summary>
    /// Paired with OnDisable so that a disabled panel is not called and enabling it again does not
    /// subscribe twice.
    /// </summary>
    protected override void OnEnable() => GameController.Instance.OnSelectTheme += OnSelectTheme;
    protected override void OnDisable() => GameController.Instance.OnSelectTheme -= OnSelectTheme;

    protected override void OnDestroy()
    {
        // Running tweens write to this panel's objects, so they must not outlive it.
        _tweenMove?.Kill();
        _tweenValue?.Kill();
        _tweenFadeAskBoard?.Kill();
    }

    /// <summary>
    /// Puts the panel in its starting state. A running count is ended first so that it cannot
    /// overwrite the start value, and ChangeMinusOption also gives the preset buttons their first
    /// click handlers.
    /// </summary>
    public void InitPlayer(int idBg)
    {
        _tweenValue?.Kill();
        LifePoint = DuelState.StartLifePoint;
        _txtPlayerName.Value = "Player " + IdUser.ToString(CultureInfo.InvariantCulture);
        ChangeMinusOption();
        OnSelectTheme(idBg);
        HideAskBoardNow();
    }

    public void OnSelectTheme(int id)
    {
        var resources = ResourceManager.Instance;
        if (resources == null) return;
        resources.LoadSpriteBG(id.ToString(CultureInfo.InvariantCulture), sprite =>
        {
            // The picture arrives through a callback, by which time the panel may be gone.
            if (GameObject.IsDestroyed) return;
            if (sprite == null) { Log.Info($"No background picture for theme {id}; the panel stays plain"); return; }
            _imgBg.Sprite = sprite;
            _imgBg.Color = Color.White;
        });
    }

    public void ChangeAddOption() => ChangeOption(true);
    public void ChangeMinusOption() => ChangeOption(false);

    /// <summary>
    /// Both modes come through here so that the switch button, the presets' labels and the sign
    /// they report change together. The switch shows the current mode, not the one a tap leads to.
    /// </summary>
    private void ChangeOption(bool add)
    {
        _isAddOption = add;
        _btnAdd.Color = add ? _spriteAdd : _spriteMinus;
        _btnAdd.Text = add ? "Plus +" : "Minus -";
        foreach (var item in _listItemOption) item.InitItem(IdUser, add);
        MoveListItem();
    }

    public void MoveListItem()
    {
        // Ending the previous slide first runs its OnComplete, which sets the row to zero; done
        // later, it would undo the start position set next.
        _tweenMove?.Complete();
        // The row starts 200 units low, outside its 106-unit-high masked holder, and slides up
        // into view.
        _rectContentOption.AnchoredPosition = new Vector2(0, -200);
        _tweenMove = _rectContentOption.AnchorMoveYTo(0, SlideSeconds, Ease.OutCirc).SetUpdate(true)
            .OnComplete(() => _rectContentOption.AnchoredPosition = Vector2.Zero);
    }

    public void OnUpdateValue(int value)
    {
        if (Owner != null) Owner.LastPanel = this;
        _addValue = value;
        // A negative number brings its own sign, so only a positive one gets a prefix: 500 shows
        // as +500, -500 as it is.
        _txtValueAdd.Value = value > 0 ? "+" + value.ToString(CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture);
        ShowAskBoard();
    }

    public void ShowAskBoard()
    {
        _btnAccept.Interactable = true;
        // The old fade must end before Alpha is set, or its final value would replace the 0 this
        // fade starts from.
        _tweenFadeAskBoard?.Complete();
        _boardAskCanvasGroup.Interactable = true;
        _boardAskCanvasGroup.BlocksRaycasts = true;
        _boardAskCanvasGroup.Alpha = 0;
        _tweenFadeAskBoard = _boardAskCanvasGroup.FadeTo(1, FadeSeconds, Ease.OutCirc).SetUpdate(true);
    }

    public void CloseAskBoard()
    {
        _tweenFadeAskBoard?.Complete();
        // Gone for touches and the keyboard at once; only the picture fades.
        _boardAskCanvasGroup.Interactable = false;
        _boardAskCanvasGroup.BlocksRaycasts = false;
        _boardAskCanvasGroup.Alpha = 1;
        _tweenFadeAskBoard = _boardAskCanvasGroup.FadeTo(0, FadeSeconds, Ease.OutCirc).SetUpdate(true);
    }

    private void HideAskBoardNow()
    {
        // Unlike CloseAskBoard this hides without a fade; killing the tween keeps a running fade
        // from changing Alpha afterwards.
        _tweenFadeAskBoard?.Kill();
        _boardAskCanvasGroup.Interactable = false;
        _boardAskCanvasGroup.BlocksRaycasts = false;
        _boardAskCanvasGroup.Alpha = 0;
    }

    /// <summary>Applies the chosen amount, counting to it.</summary>
    public void AcceptValue() => ApplyAmount(_addValue, null);

    /// <summary>Counts to the value plus <paramref name="amount"/> (never below 0) and writes it to the duel's history.</summary>
    public void ApplyAmount(int amount, string? text)
    {
        // A count still running ends at once, so this one starts where that one was going.
        _tweenValue?.Complete();
        // The sum is held at 0 from below: 300 with -500 gives -200 and so 0. This result stands
        // only without an Owner; otherwise Record's return value replaces it.
        int target = (int)Math.Max(0, (long)LifePoint + amount);
        if (Owner != null) target = Owner.Record(this, amount, text);
        CountTo(target);
    }

    public void CountTo(int target)
    {
        _tweenValue?.Complete();
        // Read only after Complete, so the count starts from the earlier count's goal. Each step
        // cuts the fraction off and goes through the LifePoint setter, which also updates the
        // text: 7731.6 shows as 7731.
        float from = LifePoint;
        float v = from;
        _tweenValue = Tweens.To(() => v, x => { v = x; LifePoint = (int)x; }, target, CountSeconds, Ease.OutCirc).SetTarget(this).SetUpdate(true);
    }

    /// <summary>Shows a value at once, ending any count (reset, undo).</summary>
    public void SetNow(int value)
    {
        _tweenValue?.Kill();
        LifePoint = value;
    }

    // In a narrow panel "Minus -" would wrap and each label would shrink on its own.
    private static void OneLineSameSize(GameObject row)
    {
        foreach (var label in row.GetComponentsInChildren<Text>(true))
        {
            label.Wrap = false;
            label.RectTransform.Stretch(4);
        }
        row.AddComponent(new SameTextSize());
    }

    /// <summary>
    /// Builds the panel without IdUser or Owner, which the caller sets. Later children lie over
    /// earlier ones, so the shade dims the background picture but not the text, and the ask board
    /// covers the rest.
    /// </summary>
    public static Player Build(Transform parent, int[] presets)
    {
        var go = GameObject.CreateUI("Player", parent);
        go.RectTransform.Stretch();
        var bg = go.AddComponent(new Image { Color = MenuKit.Card, RaycastTarget = true });
        var shade = GameObject.CreateUI("Shade", go.Transform);
        shade.RectTransform.Stretch();
        shade.AddComponent(new Image { Color = new Color(0.04f, 0.05f, 0.08f, 0.62f), RaycastTarget = false });
        var frame = GameObject.CreateUI("Frame", go.Transform);
        frame.RectTransform.Stretch();
        frame.AddComponent(new Image { Color = Color.Clear, OutlineWidth = 3, OutlineColor = UiKit.PanelEdge, RaycastTarget = false });

        var name = MenuKit.Label(go.Transform, "TxtPlayerName", "Player", 44, UiKit.Heading, bold: true);
        MenuKit.Band(name.RectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(20, -86), new Vector2(-20, -16));

        var lp = MenuKit.Label(go.Transform, "TxtLifePoint", "8000", 190, Color.White, bold: true);
        lp.ShadowColor = new Color(0, 0, 0, 0.6f);
        lp.ShadowOffset = new Vector2(4, -4);
        lp.MinFontSize = 80;
        MenuKit.Band(lp.RectTransform, new Vector2(0, 0), new Vector2(1, 1), new Vector2(20, 260), new Vector2(-20, -90));

        var holder = GameObject.CreateUI("Options", go.Transform);
        MenuKit.Band(holder.RectTransform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(16, 140), new Vector2(-16, 246));
        holder.AddComponent(new RectMask());
        var row = GameObject.CreateUI("Row", holder.Transform);
        row.RectTransform.Stretch();
        row.AddComponent(new LinearLayout { Axis = LayoutAxis.Horizontal, Spacing = 14 });
        var player = new Player { _rectContentOption = row.RectTransform };
        foreach (var v in presets) player._listItemOption.Add(ItemOptionView.Build(row.Transform, v));

        var actions = GameObject.CreateUI("Actions", go.Transform);
        MenuKit.Band(actions.RectTransform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(16, 20), new Vector2(-16, 120));
        actions.AddComponent(new LinearLayout { Axis = LayoutAxis.Horizontal, Spacing = 14 });
        var size = new Vector2(180, 100);
        var add = MenuKit.Button(actions.Transform, "BtnAdd", "Minus -", ButtonStyle.Danger, size, 34);
        var halve = MenuKit.Button(actions.Transform, "BtnHalve", "Half", ButtonStyle.Secondary, size, 34);
        var keypad = MenuKit.Button(actions.Transform, "BtnKeypad", "Keypad", ButtonStyle.Secondary, size, 34);
        var reset = MenuKit.Button(actions.Transform, "BtnReset", "Reset", ButtonStyle.Secondary, size, 34);
        // Has to follow the buttons, because it adjusts just the labels that exist when it runs.
        OneLineSameSize(actions);
        OneLineSameSize(row);

        var ask = GameObject.CreateUI("BoardAsk", go.Transform);
        ask.RectTransform.Stretch();
        var group = ask.AddComponent(new CanvasGroup { Alpha = 0, Interactable = false, BlocksRaycasts = false });
        // While shown, the keyboard moves between Apply and Cancel.
        ask.AddComponent(new NavigationGroup());
        ask.AddComponent(new Image { Color = new Color(0.02f, 0.03f, 0.06f, 0.78f) });
        var askBoard = UiKit.Board(ask.Transform, new Vector2(560, 380));
        var value = MenuKit.Label(askBoard, "TxtValueAdd", "", 120, Color.White, bold: true);
        MenuKit.Band(value.RectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(20, -200), new Vector2(-20, -30));
        var askRow = GameObject.CreateUI("Buttons", askBoard);
        MenuKit.Band(askRow.RectTransform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(30, 36), new Vector2(-30, 136));
        askRow.AddComponent(new LinearLayout { Axis = LayoutAxis.Horizontal, Spacing = 24 });
        var accept = MenuKit.Button(askRow.Transform, "BtnAccept", "Apply", ButtonStyle.Primary, new Vector2(220, 100));
        var close = MenuKit.Button(askRow.Transform, "BtnClose", "Cancel", ButtonStyle.Secondary, new Vector2(220, 100));

        player._imgBg = bg;
        player._txtLifePoint = lp;
        player._txtPlayerName = name;
        player._btnAdd = add;
        player._btnReset = reset;
        player._btnHalve = halve;
        player._btnKeypad = keypad;
        player._boardAskCanvasGroup = group;
        player._btnAccept = accept;
        player._btnClose = close;
        player._txtValueAdd = value;
        // Added last, because Awake uses the buttons and the option list filled above.
        return go.AddComponent(player);
    }
}
