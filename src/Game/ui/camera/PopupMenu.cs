using System.Collections;
using System.Globalization;
using A1.Manager;
using Extentions.Enums;
using Extentions.Orv.UI;
using Tavro.Config;
using Tavro.Data;
using Tavro.Engine;
using Tavro.Manager;
using Tavro.MVC;
using Tavro.Service;
using Tavro.View;

namespace Tavro.UI;

/// <summary>
/// The camera scene's menu, open for the whole scene: three pages (cards and themes, the camera, the life-point
/// calculator) on a paged panel, the buttons between them, and the camera page's controls.
/// </summary>
public sealed partial class PopupMenu : PopupBase
{
    public const float FirstCallDelay = 0.1f;

    public XButton _btnCard = null!;
    public XButton _btnCaculator = null!;
    public XButton _btnCamera = null!;
    public XButton _btnBack = null!;
    public XButton _btnHint = null!;
    public XButton _btnClear = null!;
    public XButton _btnGetCard = null!;
    public XButton _btnMusic = null!;
    public SnapPanel _scrollSnap = null!;
    public CardInfoView _cardInfoView = null!;
    public CaculatorView _caculatorView = null!;
    public RectTransform _rectTopCamera = null!;
    public RectTransform _rectBlackBannerCamera = null!;
    public RectTransform _rectBottom = null!;
    public RectTransform _rectCaculator = null!;
    public RectTransform _rectHorizontal = null!;
    public float _oldHeightCamera;
    public int _indexPage;
    public List<CardInfoData> _listCardData = new();
    public Dictionary<int, bool> _dicCardUnlocked = new();
    public List<ThemeData> _listThemeData = new();
    public Dictionary<int, bool> _dicThemeUnlocked = new();
    public int _idThemeSelected;
    public XButton _btnAttack = null!;
    public bool _isOnMusic = true;
    public Color _sprOn = Color.Hex("#2FB985");
    public Color _sprOff = Color.Hex("#3A4559");
    public XButton _btnDeleteProfile = null!;

    public HoldButton _btnRotate = null!;
    public XButton _btnPhoto = null!;
    public readonly List<CanvasGroup> _pages = new();

    private Selectable? _selectedLastFrame;

    public int IndexPage
    {
        get => _indexPage;
        set
        {
            if (value != _indexPage)
            {
                Log.Info("Move to screen " + value.ToString(CultureInfo.InvariantCulture));
                _scrollSnap.GoToPage(value);
            }
            _indexPage = value;
            ShowPageReach(value);
        }
    }

    /// <summary>Moves the paged panel to a page without changing <see cref="IndexPage"/>.</summary>
    public void GoToScreen(int index) => _scrollSnap.GoToPage(index);

    public override void OnCustomAwake()
    {
        _btnAttack.SetOnClick(() => MenuUI.Instance?.AttackNow());
        _btnCaculator.SetOnClick(OnClickCaculator);
        _btnCard.SetOnClick(OnClickCardInfo);
        _btnCamera.SetOnClick(OnClickCamera);
        _btnBack.SetOnClick(() => GameController.Instance.RequestLoadSceneMenu());
        _btnHint.SetOnClick(() => GameController.Instance.RequestShowPopupHint());
        _btnClear.SetOnClick(() => GameController.Instance.ClearAllMonterOnCamera());
        _btnGetCard.SetOnClick(() => GameController.Instance.RequestLoadSceneMenu());
        _btnDeleteProfile.SetOnClick(AskDeleteProfile);
        _btnMusic.SetOnClick(ToggleMusic);
        _btnPhoto.SetOnClick(() => CameraPage.TakePhoto?.Invoke());
        Typing.KeypadOpen = () => !GameObject.IsDestroyed && IsInFront && _indexPage == 2 && _caculatorView.Keypad.IsOpen;
        _btnRotate.Pressed += OnRotate;
        _btnRotate.Released += OnEndRotate;
        _caculatorView.TakesKeys = () => IsInFront && _indexPage == 2;
    }


    /// <summary>
    /// The theme shown for a stored choice: a new profile has chosen none (0), and then the first theme that needs no
    /// rating stands in, so the browser marks what the Life Points page shows. Nothing is written to the profile.
    /// </summary>
    private int ShownTheme(int id)
    {
        if (_listThemeData.Count == 0 || _listThemeData.Any(t => t.Id == id)) return id;
        return (_listThemeData.FirstOrDefault(t => t.Type != TypeReward.RATE) ?? _listThemeData[0]).Id;
    }

    public override void OnCustomShow(List<object?> data)
    {
        base.OnCustomShow(data);
        _listCardData = Item<List<CardInfoData>>(data, 0, "card list") ?? new();
        _dicCardUnlocked = Item<Dictionary<int, bool>>(data, 1, "card unlock map") ?? new();
        _listThemeData = Item<List<ThemeData>>(data, 2, "theme list") ?? new();
        _dicThemeUnlocked = Item<Dictionary<int, bool>>(data, 3, "theme unlock map") ?? new();
        _idThemeSelected = ShownTheme(data.Count > 4 && data[4] is int id ? id : 0);
        int idBg = ShownTheme(data.Count > 5 && data[5] is int bg ? bg : _idThemeSelected);

        _cardInfoView.InitCardPanelInfo(_listCardData, _dicCardUnlocked, _listThemeData, _dicThemeUnlocked, _idThemeSelected,
            GameModel.Exists ? GameModel.Instance.AmountCard : 0);
        _caculatorView.InitCaculator(idBg);
        _isOnMusic = true;
        ShowMusic();
        ShowPageReach(_indexPage);
        FadeIn(0.5f, () =>
        {
            IsPopupInited = true;
            _scrollSnap.FreeDrag = false;
            SoundManager.Instance?.PlayMusicBg();
        });
        After(FirstCallDelay, FirstCall);
    }

    private static T? Item<T>(List<object?> data, int index, string what) where T : class
    {
        if (data.Count > index && data[index] is T t) return t;
        Log.Error($"Popup_Menu shown without its {what} (item {index}); showing none");
        return null;
    }

    private void After(float seconds, Action action)
    {
        if (DelayCall.Instance != null) DelayCall.Instance.DelayAction(seconds, action);
        else StartSequence(IAfter(seconds, action));
    }

    private static IEnumerator IAfter(float seconds, Action action)
    {
        yield return null;
        yield return new WaitForSeconds(seconds);
        action();
    }

    /// <summary>The first look after opening: the camera page, then the version or content alert when due.</summary>
    public void FirstCall()
    {
        IndexPage = 1;
        var controller = GameController.Instance;
        if (AddressableManager.Instance?.IsR18 == true)
        {
            string version = GameManager.Instance?.GameVersion ?? GameController.Settings.GameVersion;
            var supporter = GameSupporter.Instance;
            if (supporter?.IsSameVersion(version) == true) return;
            // Without the published version the alert is only a guess: once a launch is enough, not after every ride.
            if (supporter is { IsRemoteFeteched: false } && !GameController.Settings.VersionAlertEveryVisit)
            {
                if (supporter.UnknownVersionAlertShown) return;
                supporter.UnknownVersionAlertShown = true;
            }
            controller.RequestShowPopupCommon(new MessageData(TypeMessage.Confirm_2_Option, "ALERT",
                "Your game version is out of date. Let's update game.", "Update", "Skip", ClickUpdate, ClickSkip));
            return;
        }
        controller.RequestShowPopupCommon(new MessageData(TypeMessage.Confirm_1_Option, "Alert",
            "Bundle has failed to load. Please turn on internet or restart app to complete download game bundle.",
            "Restart App", "No, Thanks",
            () => { PopupManager.Instance?.HidePopup(); Platform.Quit(); },
            () => PopupManager.Instance?.HidePopup()));
    }

    public void ClickUpdate() => Links.Open(Links.StorePage, "store page");

    public void ClickSkip() => PopupManager.Instance?.HidePopup();

    public void OnClickCardInfo()
    {
        IndexPage = 0;
        TrackingLog.SendEvent(EventTracking.Camera_CardListButton_Tap);
    }

    public void OnClickCamera() => IndexPage = 1;

    public void OnClickCaculator()
    {
        IndexPage = 2;
        TrackingLog.SendEvent(EventTracking.Camera_Caculator_Tab);
    }

    public void OnRotate() => MenuUI.Instance?.RotateNow();
    public void OnEndRotate() => MenuUI.Instance?.EndRotate();

    public bool IsOnMusic => _isOnMusic;

    public void ToggleMusic()
    {
        var sound = SoundManager.Instance;
        if (_isOnMusic)
        {
            _isOnMusic = false;
            sound?.StopPlayMusicBg();
        }
        else
        {
            _isOnMusic = true;
            sound?.PlayMusicBg();
        }
        ShowMusic();
    }

    private void ShowMusic()
    {
        _btnMusic.Color = _isOnMusic ? _sprOn : _sprOff;
        _btnMusic.Text = _isOnMusic ? "Music on" : "Music off";
    }

    public const string DeleteTitle = "Delete profile?";
    public const string DeleteText =
        "Your cards, themes, gold, map stars and motorbikes are deleted for good, here and in your cloud copy. The game closes afterwards.";

    /// <summary>Asks before anything is deleted: the player's whole progress is at stake.</summary>
    public void AskDeleteProfile()
    {
        GameController.Instance.RequestShowPopupCommon(new MessageData(TypeMessage.Confirm_2_Option, DeleteTitle, DeleteText,
            "Delete", "Cancel",
            () => GameController.Instance.Popups.ClosePopup(() => ToolsCheat.Instance.DeleteUserProfile()),
            () => GameController.Instance.Popups.ClosePopup()) { FirstIsDangerous = true });
    }

    // The back key does nothing while the camera menu is open.
    public override void OnBackKey() { }

    /// <summary>The menu is the top popup, so keys belong to it.</summary>
    public bool IsInFront => IsPopupInited && (Manager ?? PopupManager.Instance)?.GetPopupOnTopStack() == this;

    private void ShowPageReach(int page)
    {
        for (int i = 0; i < _pages.Count; i++)
        {
            // Pages out of view take no touches and no keyboard selection.
            _pages[i].Interactable = i == page;
            _pages[i].BlocksRaycasts = i == page;
        }
        var tabs = new[] { _btnCard, _btnCamera, _btnCaculator };
        for (int i = 0; i < tabs.Length; i++) tabs[i].Color = i == page ? MenuKit.TabOn : MenuKit.Tab;
    }

    public override void OnCustomUpdate()
    {
        if (!IsInFront || _caculatorView.Keypad.IsOpen || TextField.Focused != null) return;
        int turn = 0;
        if (Input.GetKeyDown(Key.PageUp)) turn = -1;
        else if (Input.GetKeyDown(Key.PageDown)) turn = 1;
        // Arrows move the keyboard selection when there is one; with none, they turn pages.
        else if (_selectedLastFrame == null && Input.GetKeyDown(Key.Left)) turn = -1;
        else if (_selectedLastFrame == null && Input.GetKeyDown(Key.Right)) turn = 1;
        if (turn == 0) return;
        int page = Math.Clamp(_indexPage + turn, 0, 2);
        if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Right)) UISelection.Select(null);
        if (page == _indexPage) return;
        if (page == 0) OnClickCardInfo();
        else if (page == 2) OnClickCaculator();
        else OnClickCamera();
    }

    protected override void LateUpdate()
    {
        _selectedLastFrame = UISelection.Current;
        KeepSelectionInView();
        KeepClearOfTheTray();
    }

    private (float inset, float bar) _room = (-1, -1);

    // The camera page's bar sits above the virtual table's tray while the tray is shown, and the camera's own
    // help and notices move clear of the menu's bars.
    private void KeepClearOfTheTray()
    {
        float inset = TrayInset();
        if (Math.Abs(BottomInset - inset) > 0.5f) BottomInset = inset;
        var room = (inset, _rectBottom.Size.Y);
        if (room == _room) return;
        _room = room;
        CameraPage.MakeRoom?.Invoke(TopBarHeight, inset + room.Item2);
    }

    // Without the tray the bar would sit on the bottom edge, under the no-save notice when that is shown.
    private static float TrayInset() =>
        Math.Max(CameraPage.TrayInset?.Invoke() ?? 0, NoSaveBanner.Instance is { GameObject.ActiveInHierarchy: true } ? NoSaveBanner.StripHeight : 0);

    private void KeepSelectionInView()
    {
        var sel = UISelection.Current;
        if (sel == null || _indexPage != 0) return;
        var list = _cardInfoView.ShownList;
        if (list.Content == null || !sel.Transform.IsChildOf(list.Content)) return;
        // The list may reach past the window's edge; what counts is the part the player can see.
        var view = (list.Viewport ?? list.RectTransform).CanvasRect.Intersect(RectTransform.CanvasRect);
        var item = sel.RectTransform.CanvasRect;
        // Room for the selection ring drawn round the item, so the whole mark shows.
        const float margin = 24;
        float dy = 0;
        if (item.YMax + margin > view.YMax) dy = view.YMax - item.YMax - margin;
        else if (item.Y - margin < view.Y) dy = view.Y - item.Y + margin;
        if (dy != 0) list.Content.AnchoredPosition += new System.Numerics.Vector2(0, dy);
    }
}
