/*
 * Guides a new player over the live camera view in two steps and records when that is finished.
 * After the fade OnCustomShow starts ActiveStep1, which shows a pulsing frame and a card outline;
 * the controller's OnDoneStep1 event leads to ActiveStep2, which swaps them for the guide figure
 * and the next text. Skip, by click, Escape or Enter, leads to ActiveStep3, which closes the
 * popup, stores that the tutorial is done and opens the hint. The popup listens to the controller
 * only while it is enabled.
 */
using System.Numerics;
using A1.Manager;
using Extentions.Enums;
using Extentions.Orv.UI;
using Tavro.Engine;
using Tavro.MVC;
using Tavro.Service;

namespace Tavro.UI;

/// <summary>
/// The first run's two steps over the camera: point it at a card, then, once a monster stands on it, a word
/// on what to do next. Skip ends it for good and opens the hint.
/// </summary>
public sealed class PopupTutorialFirst : PopupBase
{
    public XButton _btnSkip = null!;
    public XButton _btnGetCard = null!;
    public Text _txtContent = null!;
    public GameObject _objChar = null!;
    public GameObject _objTut1 = null!;
    public GameObject _objFocusCamera = null!;
    public GameObject _objTalk = null!;
    public List<string> _listTutText = new()
    {
        "Lay a printed card flat in good light and point your camera at it.",
        "There is its monster! Press Attack to make every monster on the table attack, and hold Rotate to turn them. Press Skip when you are ready.",
    };
    public Tween? _tweenFocus;
    /// <summary>
    /// Index into _listTutText. It starts at 0 and ActiveStep2 raises it as far as the last text;
    /// no method here lowers it.
    /// </summary>
    public int _indexStep;
    public RectTransform _rectBoardTut = null!;

    public int IndexStep => _indexStep;
    /// <summary>How many times the tutorial has finished (once, however often Skip is pressed).</summary>
    public int TimesDone { get; private set; }

    public override void OnCustomAwake()
    {
        _btnSkip.RemoveAllListeners();
        _btnSkip.OnClicked += _ =>
        {
            // Disabled before closing starts, so a second click or key press during the close
            // cannot finish the tutorial twice. OnCustomShow enables it again.
            _btnSkip.Interactable = false;
            ActiveStep3();
        };
        _btnGetCard.RemoveAllListeners();
        _btnGetCard.OnClicked += _ => GetCard();
    }

    /// <summary>
    /// Subscribing here and unsubscribing in OnDisable must stay a pair: a missing removal would
    /// leave a hidden popup reacting to placed monsters, and handling each signal twice once it is
    /// enabled again.
    /// </summary>
    protected override void OnEnable() => GameController.Instance.OnDoneStep1 += OnDoneStep1;
    protected override void OnDisable()
    {
        GameController.Instance.OnDoneStep1 -= OnDoneStep1;
        // The focus tween loops without end, so it has to be killed when the popup goes away.
        _tweenFocus?.Kill();
    }

    public override void OnCustomShow(List<object?> data)
    {
        base.OnCustomShow(data);
        float banner = AdsManager.Instance?.GetHeightBanner() ?? 0;
        // The board is stretched over its parent with its pivot at the top, so a negative height
        // lifts only the lower edge. A banner of 150 ends the board 150 above the bottom; without
        // an ads manager the height is 0 and the board is full size.
        _rectBoardTut.SizeDelta = new Vector2(0, -banner);
        FadeIn(0.5f, () =>
        {
            _btnSkip.Interactable = true;
            IsPopupInited = true;
            ActiveStep1();
        });
    }

    // Escape skips, and so does Enter while no control has the keyboard: the tutorial keeps no selection of its own,
    // because a selected control would stop the held turn key the second step asks for.
    public override void OnBackKey() => SkipByKey();

    public override void OnCustomUpdate()
    {
        if (Input.GetKeyDown(Key.Enter) && UISelection.Current == null && !Typing.Active) SkipByKey();
    }

    private void SkipByKey()
    {
        // Escape and Enter go through the button's own Click, so they share its one-time guard:
        // once Skip is disabled, keys do nothing. TakeKeyOnTop is called only after the button
        // proves usable.
        if (_btnSkip.Interactable && _btnSkip.GameObject.ActiveInHierarchy && TakeKeyOnTop()) _btnSkip.Click();
    }

    public void ActiveStep1()
    {
        _tweenFocus?.Kill();
        _txtContent.Value = _listTutText[Math.Clamp(_indexStep, 0, _listTutText.Count - 1)];
        _objFocusCamera.SetActive(true);
        _objTut1.SetActive(true);
        _objChar.SetActive(false);
        _btnGetCard.GameObject.SetActive(true);
        // A killed tween can leave the frame at any scale between 0.6 and 1, so it is reset before
        // the new one starts.
        _objFocusCamera.Transform.LocalScale = Vector3.One;
        // Shrinks to 0.6 in one second and back again, repeating until killed.
        _tweenFocus = _objFocusCamera.Transform.ScaleTo(0.6f, 1f, Ease.OutCirc).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
    }

    public void OnDoneStep1() => ActiveStep2();

    public void ActiveStep2()
    {
        // Each placed monster signals again; the text stays on the last step.
        _indexStep = Math.Min(_indexStep + 1, _listTutText.Count - 1);
        _tweenFocus?.Kill();
        _objFocusCamera.SetActive(false);
        _objTut1.SetActive(false);
        _objChar.SetActive(true);
        // The offer to get cards belongs to the first step; by now a card has been recognised.
        _btnGetCard.GameObject.SetActive(false);
        _txtContent.Value = _listTutText[_indexStep];
    }

    /// <summary>
    /// The work is done in the close callback, so the hint opens after this popup has closed rather
    /// than on top of it.
    /// </summary>
    public void ActiveStep3()
    {
        ClosePopup(() =>
        {
            TimesDone++;
            if (GameManager.Instance != null) GameManager.Instance.IsDoneTutorial = true;
            // Outside the null check above: the stored mark is written even without a GameManager,
            // whose flag only covers the running game.
            Prefs.SetInt(GameManager.PrefIsDoneTutorial, 1);
            GameController.Instance.Popups.ShowPopup(PopupType.Popup_Hint);
            TrackingLog.SendEvent(EventTracking.Camera_DoneTutorial);
        });
    }

    /// <summary>
    /// Opens the link without closing the tutorial, so the player comes back to the same step.
    /// </summary>
    public void GetCard() => Links.Open(Links.GetCard, "get-card link");

    public override void OnCustomHide()
    {
        base.OnCustomHide();
        GameObject.SetActive(false);
    }

    public static PopupTutorialFirst Build(Transform parent)
    {
        var root = UiKit.PopupRoot("PopupTutorialFirst", parent);
        var boardGo = GameObject.CreateUI("BoardTut", root.Transform);
        boardGo.RectTransform.AnchorMin = Vector2.Zero;
        boardGo.RectTransform.AnchorMax = Vector2.One;
        // The top pivot is what OnCustomShow relies on when it shortens the board for a banner.
        boardGo.RectTransform.Pivot = new Vector2(0.5f, 1);
        boardGo.RectTransform.AnchoredPosition = Vector2.Zero;
        boardGo.RectTransform.SizeDelta = Vector2.Zero;
        // A light veil only: the menu's controls under it stay usable (step two asks for Attack).
        boardGo.AddComponent(new Image { Color = new Color(0.02f, 0.03f, 0.06f, 0.3f), RaycastTarget = false });
        var board = boardGo.Transform;

        var focus = GameObject.CreateUI("FocusCamera", board);
        focus.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -PopupMenu.TopBarHeight - 24), new Vector2(250, 340), new Vector2(0.5f, 1));
        focus.AddComponent(new Image { Color = Color.Clear, OutlineWidth = 10, OutlineColor = UiKit.Gold, CornerRadius = 30, RaycastTarget = false });

        var tut1 = GameObject.CreateUI("Tut1", board);
        // Centred in the focus frame: the frame is 340 high and the card 240, so the card starts
        // (340 - 240) / 2 = 50 lower, at 74 instead of 24 under the top bar.
        tut1.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -PopupMenu.TopBarHeight - 74), new Vector2(175, 240), new Vector2(0.5f, 1));
        tut1.AddComponent(new Image { Color = Color.White.WithAlpha(0.16f), CornerRadius = 18, OutlineWidth = 4, OutlineColor = Color.White.WithAlpha(0.7f), RaycastTarget = false });
        UiKit.Label(tut1.Transform, "Label", "Your card", 34, Color.White, bold: true).RectTransform.Stretch(16);

        var talk = GameObject.CreateUI("Talk", board);
        talk.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(1000, 270), new Vector2(0.5f, 0));
        talk.AddComponent(new Image { Color = UiKit.Panel, CornerRadius = 36, OutlineWidth = 3, OutlineColor = UiKit.PanelEdge });
        var text = UiKit.Label(talk.Transform, "TxtContent", "", 40, UiKit.Heading, align: TextAnchor.UpperLeft);
        text.LineSpacing = 1.25f;
        // The left inset of 200 clears the guide circle, which ends at 30 + 140 = 170; the bottom
        // inset of 120 clears the buttons, which end at 20 + 92 = 112.
        MenuKit.Band(text.RectTransform, Vector2.Zero, Vector2.One, new Vector2(200, 120), new Vector2(-40, -24));

        var guide = GameObject.CreateUI("Char", talk.Transform);
        guide.RectTransform.Place(new Vector2(0, 1), new Vector2(30, -24), new Vector2(140, 140));
        guide.AddComponent(new Image { Sprite = ShapeSprites.Circle(128), Color = UiKit.Primary, RaycastTarget = false });
        UiKit.Label(guide.Transform, "Face", "• •", 60, Color.White, bold: true).RectTransform.Stretch(10);

        var getCard = UiKit.Button(talk.Transform, "BtnGetCard", "Get cards", ButtonStyle.Accent);
        getCard.RectTransform.Place(new Vector2(0, 0), new Vector2(200, 20), new Vector2(320, 92), new Vector2(0, 0));
        var skip = UiKit.Button(talk.Transform, "BtnSkip", "Skip", ButtonStyle.Primary);
        skip.RectTransform.Place(new Vector2(1, 0), new Vector2(-40, 20), new Vector2(260, 92), new Vector2(1, 0));
        root.SetActive(false);
        // This popup has no dim backdrop or panel, so _imgBlackBg and _rectBoard are not set here,
        // and OnCustomShow only fades without MoveUp.
        return root.AddComponent(new PopupTutorialFirst
        {
            canvasGroup = root.GetComponent<CanvasGroup>()!,
            _rectBoardTut = boardGo.RectTransform,
            _btnSkip = skip,
            _btnGetCard = getCard,
            _txtContent = text,
            _objChar = guide,
            _objTut1 = tut1,
            _objFocusCamera = focus,
            _objTalk = talk,
            AnimDissapear = TypeAnim.FadeOut,
        });
    }
}
