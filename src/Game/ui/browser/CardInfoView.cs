/*
 * Builds and runs a page with two scrollable grids, cards and themes, that slide sideways over one
 * masked board. Build creates the object tree and hands its parts to the component,
 * InitCardPanelInfo fills the grids, and the tab buttons or IndexPage switch between them.
 * _indexPage is the shared state: the slide methods only start tweens and set which panel takes
 * input, while LateUpdate places both panels from _indexPage whenever no slide is running. The
 * collected count arrives with the fill and afterwards through GameController's OnUpdateCard event
 * while the component is enabled.
 */
using System.Globalization;
using System.Numerics;
using Extentions.Orv.UI;
using Tavro.Data;
using Tavro.Engine;
using Tavro.MVC;
using Tavro.UI;

namespace Tavro.View;

/// <summary>
/// The browser page: two sliding panels, every card and every background theme, with the number of cards the
/// player has collected. Items come from pools and are filled again in place on each opening.
/// </summary>
public sealed class CardInfoView : Component
{
    public const float SlideSeconds = 0.5f;

    public RectTransform RectBoardCard = null!;
    public XButton _btnCard = null!;
    public XButton _btnTheme = null!;
    public RectTransform _rectCardPanel = null!;
    public RectTransform _rectThemePanel = null!;
    public RectTransform _contentCard = null!;
    public RectTransform _contentTheme = null!;
    public RectTransform _rectLeft = null!;
    public RectTransform _rectRight = null!;
    public Text _txtCard = null!;
    public ScrollRect _scrollCard = null!;
    public ScrollRect _scrollTheme = null!;
    public readonly List<CardView> _listCardViewSpawned = new();
    public readonly List<ItemThemeView> _listItemThemeView = new();
    /// <summary>
    /// 0 is the card page and 1 the theme page. Writing this field directly moves the panels at the
    /// next LateUpdate without a slide, but leaves the button colours and the panels' Interactable
    /// flags as they were.
    /// </summary>
    public int _indexPage;
    public Tween? _tweenMoveCardPanel;
    public Tween? _tweenMoveThemePanel;
    public Vector2 _oldSize;

    private ItemPool<CardView> _poolCard = new(CardView.Build);
    private ItemPool<ItemThemeView> _poolTheme = new(ItemThemeView.Build);

    public ItemPool<CardView> CardPool => _poolCard;
    public ItemPool<ItemThemeView> ThemePool => _poolTheme;

    public int IndexPage
    {
        get => _indexPage;
        set
        {
            if (value == _indexPage) return;
            if (value == 1) ShowThemePanel(); else ShowCardPanel();
            // The slide call above has already coloured the buttons from the old index, so they
            // must be marked again once the new one is stored.
            _indexPage = value;
            MarkPanelButtons();
        }
    }

    /// <summary>The list now in front, for the mouse wheel and the keyboard.</summary>
    public ScrollRect ShownList => _indexPage == 1 ? _scrollTheme : _scrollCard;

    protected override void Awake()
    {
        _oldSize = RectBoardCard.Size;
        // Clearing first leaves one handler per button, so a click is handled once.
        _btnCard.RemoveAllListeners();
        _btnCard.OnClicked += _ => OnClickCard();
        _btnTheme.RemoveAllListeners();
        _btnTheme.OnClicked += _ => OnClickTheme();
        MarkPanelButtons();
    }

    /// <summary>
    /// Subscribed only while enabled. A change of count during a disabled spell is not heard here;
    /// the totalCard passed to InitCardPanelInfo brings the label up to date.
    /// </summary>
    protected override void OnEnable() => GameController.Instance.OnUpdateCard += OnUpdateCard;
    protected override void OnDisable() => GameController.Instance.OnUpdateCard -= OnUpdateCard;

    public void InitCardPanelInfo(List<CardInfoData> listCardData, Dictionary<int, bool> dicCardUnlocked, List<ThemeData> listTheme,
        Dictionary<int, bool> dicThemeUnlocked, int idThemeSelected, int totalCard)
    {
        // The first call with a non-empty list decides how many views exist; later calls refill
        // those by index and stop at the shorter of the two lists. With 40 views and 30 cards,
        // views 0 to 29 are refilled and the other 10 keep their earlier content. An empty first
        // list spawns nothing, so the next call still takes the spawning branch.
        if (_listCardViewSpawned.Count > 0)
        {
            for (int i = 0; i < _listCardViewSpawned.Count && i < listCardData.Count; i++)
                _listCardViewSpawned[i].InitCardData(listCardData[i], Flag(dicCardUnlocked, listCardData[i].IdCard));
        }
        else
        {
            foreach (var card in listCardData)
            {
                var view = _poolCard.Spawn(_contentCard);
                view.InitCardData(card, Flag(dicCardUnlocked, card.IdCard));
                _listCardViewSpawned.Add(view);
            }
        }
        // Themes are handled separately from cards, so one list can be spawned in the same call
        // that refills the other.
        if (_listItemThemeView.Count > 0)
        {
            for (int i = 0; i < _listItemThemeView.Count && i < listTheme.Count; i++)
                _listItemThemeView[i].InitData(listTheme[i], Flag(dicThemeUnlocked, listTheme[i].Id), idThemeSelected);
        }
        else
        {
            foreach (var theme in listTheme)
            {
                var view = _poolTheme.Spawn(_contentTheme);
                view.InitData(theme, Flag(dicThemeUnlocked, theme.Id), idThemeSelected);
                _listItemThemeView.Add(view);
            }
        }
        OnUpdateCard(totalCard);
    }

    /// <summary>
    /// A null map or an id absent from it counts as locked, so callers need to list only the
    /// unlocked ids.
    /// </summary>
    private static bool Flag(Dictionary<int, bool>? map, int id) => map != null && map.TryGetValue(id, out var v) && v;

    public void OnUpdateCard(int newCard) => _txtCard.Value = "Collected: " + newCard.ToString(CultureInfo.InvariantCulture);

    public void OnClickCard()
    {
        // Clicking the tab already in front starts no new slide; the index and colours are simply
        // set again.
        if (_indexPage != 0) ShowCardPanel();
        _indexPage = 0;
        MarkPanelButtons();
    }

    public void OnClickTheme()
    {
        if (_indexPage != 1) ShowThemePanel();
        _indexPage = 1;
        MarkPanelButtons();
    }

    /// <summary>
    /// Does not change _indexPage. The caller must set it too, or LateUpdate puts the panels back
    /// according to the old index as soon as the slide ends.
    /// </summary>
    public void ShowCardPanel()
    {
        // Both earlier tweens are finished before new ones are made, so a quick second click never
        // leaves two tweens driving the same panel.
        _tweenMoveCardPanel?.Complete();
        _tweenMoveThemePanel?.Complete();
        _tweenMoveCardPanel = _rectCardPanel.AnchorMoveXTo(0, SlideSeconds, Ease.OutCirc).SetUpdate(true);
        _tweenMoveThemePanel = _rectThemePanel.AnchorMoveXTo(_rectRight.AnchoredPosition.X, SlideSeconds, Ease.OutCirc).SetUpdate(true);
        SetListReach(card: true);
    }

    public void ShowThemePanel()
    {
        _tweenMoveCardPanel?.Complete();
        _tweenMoveThemePanel?.Complete();
        _tweenMoveThemePanel = _rectThemePanel.AnchorMoveXTo(0, SlideSeconds, Ease.OutCirc).SetUpdate(true);
        // Cards leave to the left and themes to the right, the same sides LateUpdate uses for
        // parking, so nothing jumps when the slide ends.
        _tweenMoveCardPanel = _rectCardPanel.AnchorMoveXTo(_rectLeft.AnchoredPosition.X, SlideSeconds, Ease.OutCirc).SetUpdate(true);
        SetListReach(card: false);
    }

    /// <summary>
    /// A tween that was never created is null and compares as not active, so this is false before
    /// the first slide.
    /// </summary>
    public bool IsSliding => _tweenMoveCardPanel?.IsActive == true || _tweenMoveThemePanel?.IsActive == true;

    // The panel out of sight takes no touches and no keyboard selection.
    private void SetListReach(bool card)
    {
        _rectCardPanel.GameObject.GetComponent<CanvasGroup>()!.Interactable = card;
        _rectThemePanel.GameObject.GetComponent<CanvasGroup>()!.Interactable = !card;
        MarkPanelButtons();
    }

    private void MarkPanelButtons()
    {
        bool themeOn = _indexPage == 1;
        _btnCard.Color = themeOn ? MenuKit.Tab : MenuKit.TabOn;
        _btnTheme.Color = themeOn ? MenuKit.TabOn : MenuKit.Tab;
    }

    protected override void LateUpdate()
    {
        // Parking places follow the board's width, so a resized window keeps the hidden panel out of sight.
        float w = RectBoardCard.Size.X;
        // Updated even during a slide, because the next slide reads its target from here. For a
        // board 1000 wide the parking places are -1000 and 1000.
        _rectLeft.AnchoredPosition = new Vector2(-w, 0);
        _rectRight.AnchoredPosition = new Vector2(w, 0);
        // Placing the panels now would fight the running tweens. Once they end, the lines below
        // also correct a target made stale by a resize during the slide.
        if (IsSliding) return;
        _rectCardPanel.AnchoredPosition = new Vector2(_indexPage == 0 ? 0 : -w, 0);
        _rectThemePanel.AnchoredPosition = new Vector2(_indexPage == 1 ? 0 : w, 0);
    }

    /// <summary>The page's view under <paramref name="parent"/>, stretched over it.</summary>
    public static CardInfoView Build(Transform parent)
    {
        var go = GameObject.CreateUI("CardInfoView", parent);
        go.RectTransform.Stretch();
        go.AddComponent(new Image { Color = MenuKit.Page, RaycastTarget = true });

        var header = GameObject.CreateUI("Header", go.Transform);
        MenuKit.Band(header.RectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(24, -124), new Vector2(-24, -16));
        var btnCard = MenuKit.Button(header.Transform, "BtnCardPanel", "All cards", ButtonStyle.Secondary, new Vector2(220, 92));
        btnCard.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(220, 92));
        var btnTheme = MenuKit.Button(header.Transform, "BtnThemePanel", "Themes", ButtonStyle.Secondary, new Vector2(220, 92));
        btnTheme.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(240, 0), new Vector2(220, 92));
        var count = MenuKit.Label(header.Transform, "TxtCard", "Collected: 0", 40, UiKit.Gold, bold: true, align: TextAnchor.MiddleRight);
        count.RectTransform.AnchorMin = new Vector2(0, 0);
        count.RectTransform.AnchorMax = new Vector2(1, 1);
        count.RectTransform.Pivot = new Vector2(1, 0.5f);
        count.RectTransform.AnchoredPosition = Vector2.Zero;
        // The label stretches across the header less 480 and is held at the right edge, which
        // clears the two buttons: the second starts at 240 and is 220 wide, ending at 460.
        count.RectTransform.SizeDelta = new Vector2(-480, 0);

        var board = GameObject.CreateUI("Board", go.Transform);
        MenuKit.Band(board.RectTransform, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 0), new Vector2(0, -136));
        // The mask clips whatever lies outside the board, which is what hides a parked panel.
        board.AddComponent(new RectMask());

        // Empty rectangles that only carry a position; LateUpdate moves them to the board's sides.
        RectTransform Park(string name)
        {
            var p = GameObject.CreateUI(name, board.Transform);
            p.RectTransform.Stretch();
            return p.RectTransform;
        }
        var left = Park("ParkLeft");
        var right = Park("ParkRight");

        var (cardPanel, cardContent, cardScroll) = List(board.Transform, "CardPanel", CardView.Size);
        var (themePanel, themeContent, themeScroll) = List(board.Transform, "ThemePanel", ItemThemeView.Size);
        // Matches the starting index 0. SetListReach runs only with a slide, so without this line
        // the hidden themes would accept input until the first switch.
        themePanel.GameObject.GetComponent<CanvasGroup>()!.Interactable = false;

        // The references are assigned in the initializer, before AddComponent receives the
        // component, because Awake already uses the board and both buttons.
        return go.AddComponent(new CardInfoView
        {
            RectBoardCard = board.RectTransform,
            _btnCard = btnCard,
            _btnTheme = btnTheme,
            _rectCardPanel = cardPanel,
            _rectThemePanel = themePanel,
            _contentCard = cardContent,
            _contentTheme = themeContent,
            _scrollCard = cardScroll,
            _scrollTheme = themeScroll,
            _rectLeft = left,
            _rectRight = right,
            _txtCard = count,
        });
    }

    private static (RectTransform panel, RectTransform content, ScrollRect scroll) List(Transform board, string name, Vector2 cell)
    {
        var panel = GameObject.CreateUI(name, board);
        panel.RectTransform.Stretch();
        // SetListReach fetches this group from both panels without a null check, so it must stay
        // on the panel object itself.
        panel.AddComponent(new CanvasGroup());

        var view = GameObject.CreateUI("Viewport", panel.Transform);
        // The 44 kept free on the right holds the scroll bar, which is 24 wide and set in by 8,
        // leaving a gap of 12 beside the items.
        MenuKit.Band(view.RectTransform, Vector2.Zero, Vector2.One, new Vector2(0, 0), new Vector2(-44, 0));
        // Transparent, but it catches the wheel and drags between items.
        view.AddComponent(new Image { Color = Color.Clear });
        view.AddComponent(new RectMask());
        var content = GameObject.CreateUI("Content", view.Transform);
        content.RectTransform.AnchorMin = new Vector2(0, 1);
        content.RectTransform.AnchorMax = new Vector2(1, 1);
        // Anchored and pivoted at the top, so a change in height extends the content downwards and
        // the first row stays in place.
        content.RectTransform.Pivot = new Vector2(0.5f, 1);
        content.RectTransform.AnchoredPosition = Vector2.Zero;
        content.RectTransform.SizeDelta = new Vector2(0, 100);
        content.AddComponent(new GridFlow { Cell = cell, Spacing = new Vector2(24, 24), Padding = 24 });
        var scroll = view.AddComponent(new ScrollRect { Content = content.RectTransform, Vertical = true, Horizontal = false, ScrollSensitivity = 120 });

        var bar = GameObject.CreateUI("ScrollBar", panel.Transform);
        bar.RectTransform.AnchorMin = new Vector2(1, 0);
        bar.RectTransform.AnchorMax = new Vector2(1, 1);
        bar.RectTransform.Pivot = new Vector2(1, 0.5f);
        bar.RectTransform.AnchoredPosition = new Vector2(-8, 0);
        bar.RectTransform.SizeDelta = new Vector2(24, -32);
        bar.AddComponent(new Image { Color = Color.White.WithAlpha(0.08f), CornerRadius = 12 });
        var handle = GameObject.CreateUI("Handle", bar.Transform);
        handle.AddComponent(new Image { Color = Color.White.WithAlpha(0.45f), CornerRadius = 12 });
        bar.AddComponent(new ScrollBar { Target = scroll, Handle = handle.RectTransform });
        return (panel.RectTransform, content.RectTransform, scroll);
    }
}
