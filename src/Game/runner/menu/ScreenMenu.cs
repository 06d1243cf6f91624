/*
 * Fills the menu from the show data and turns clicks and keys into requests to GameController.
 * OnCustomShow unpacks the data and LoadView draws it; after that the bike index here and the one
 * in MenuDualRunner move in step, one click at a time. Purchases and gold come back as
 * GameController events, which are heard only between OnEnable and OnDisable. OnCustomUpdate
 * checks the layout and the keyboard every frame. Tweens and the gold count run on unscaled time,
 * so a stopped game clock does not hold them up.
 */
using System.Collections;
using System.Globalization;
using Extentions.Orv.UI;
using Tavro.Data;
using Tavro.DualRunner;
using Tavro.Engine;
using Tavro.MVC;
using Tavro.Service;

namespace Tavro.UI;

/// <summary>
/// The runner menu laid over the showroom: the maps with their stars and locks, the bike in focus with its
/// oil and shield bars and its price, the bike carousel, the gold held, and the battle and camera buttons.
/// </summary>
public sealed partial class ScreenMenu : ScreenBase
{
    public const string PrefFirstOpenMainScreen = "FirstOpen_MainScreen_Display";
    public const string PrefFirstOpenBattle = "FirstOpen_BatteButton_Tap";
    public const float BarSeconds = 0.3f;
    public const float GoldCountSeconds = 0.5f;

    public XButton _btnSetting = null!, _btnCameraAr = null!, _btnNext = null!, _btnPrevious = null!, _btnBattle = null!, _btnUnlockUpgrade = null!;
    public Text _txtMineGold = null!, _txtBtnUnlock = null!, _txtGold = null!, _txtDescription = null!;
    public Image _imgOil = null!, _imgShield = null!;
    public Text _txtOilTime = null!, _txtShieldTime = null!;
    /// <summary>Says why a purchase did not go through; empty otherwise.</summary>
    public Text _txtNotice = null!;
    /// <summary>Says how a locked map opens, after a click on it; empty otherwise.</summary>
    public Text _txtMapNotice = null!;
    public float _timeOil, _maxTimeOil = 1, _timeShield, _maxShieldTime = 1;
    public Tween? _tweenFillOil, _tweenFillShield;
    public List<MapItemView> _listItemView = new();

    public List<MapData> _listMapData = new();
    public List<MapPref> _listMapPref = new();
    /// <summary>
    /// The IdMap of the chosen map, not its position in the list.
    /// </summary>
    public int _idSelected;
    public List<MotoData> _listMotoData = new();
    public List<MotoPref> _listMotoPref = new();
    public int _indexMoto;
    public MotoData? _motoData;
    /// <summary>
    /// The owned record of the bike in focus. Null means not owned, and this decides whether the
    /// price and the unlock button show.
    /// </summary>
    public MotoPref? _prefMoto;
    /// <summary>
    /// The number of bikes, not the last index: with 4 bikes the last position is 3, hence the "-
    /// 1" in the checks.
    /// </summary>
    public int _maxIndexMoto = 3;
    public float _gold;
    public Sequence? _corountineUpdate;

    public const float NoticeSeconds = 3f;

    private Tween? _tweenShake, _tweenNotice, _tweenMapNotice;
    /// <summary>
    /// The selection as it stood at the end of the previous frame. An arrow key may already have
    /// selected a button in this one, so HandleKeys cannot judge by the current selection.
    /// </summary>
    private Selectable? _selectionLastFrame;
    /// <summary>Set once the battle or the camera has been asked for: a second click must not load the scene again.</summary>
    private bool _leaving;

    public bool IsLeaving => _leaving;

    public float TimeOil
    {
        get => _timeOil;
        // The setter also draws the bar, so the maximum has to be set first, as LoadMoto does;
        // otherwise the bar is measured against the previous bike.
        set => _timeOil = SetBar(value, _maxTimeOil, _imgOil, _txtOilTime, ref _tweenFillOil);
    }

    public float TimeShield
    {
        get => _timeShield;
        set => _timeShield = SetBar(value, _maxShieldTime, _imgShield, _txtShieldTime, ref _tweenFillShield);
    }

    private static float SetBar(float value, float max, Image bar, Text label, ref Tween? tween)
    {
        tween?.Kill();
        // 30 of 40 fills 0.75 of the bar and reads "30/40". A maximum of zero gives an empty bar
        // instead of a division by zero.
        float fill = max > 0 ? value / max : 0;
        tween = bar.FillTo(fill, BarSeconds, Ease.Linear).SetUpdate(true);
        label.Value = value.ToString(CultureInfo.CurrentCulture) + "/" + max.ToString(CultureInfo.CurrentCulture);
        return value;
    }

    public override void OnCustomAwake()
    {
        _btnSetting.SetOnClick(OnClickSetting);
        _btnCameraAr.SetOnClick(OnClickCameraAR);
        _btnPrevious.SetOnClick(OnClickPrevious);
        _btnNext.SetOnClick(OnClickNext);
        _btnBattle.SetOnClick(OnClickBattle);
        _btnUnlockUpgrade.SetOnClick(OnClickButtonUnlock);
    }


    protected override void OnEnable()
    {
        GameController.Instance.OnUnlockMoto += OnUnlockMoto;
        GameController.Instance.OnUpdateNewGold += OnUpdateNewGold;
    }

    protected override void OnDisable()
    {
        GameController.Instance.OnUnlockMoto -= OnUnlockMoto;
        GameController.Instance.OnUpdateNewGold -= OnUpdateNewGold;
    }

    /// <summary>
    /// The data comes by position: maps, map records, selected map id, bikes, owned bikes, bike
    /// index, gold. Whoever opens the screen must keep this order.
    /// </summary>
    public override void OnCustomShow(List<object?> data)
    {
        instantiateData = data;
        _listMapData = Item(data, 0, new List<MapData>());
        _listMapPref = Item(data, 1, new List<MapPref>());
        _idSelected = Item(data, 2, 0);
        _listMotoData = Item(data, 3, new List<MotoData>());
        _listMotoPref = Item(data, 4, new List<MotoPref>());
        _indexMoto = Item(data, 5, 0);
        _gold = Item(data, 6, 0f);
        // The carousel holds every bike of the table.
        _maxIndexMoto = _listMotoData.Count;
        LoadView();
    }

    private static T Item<T>(List<object?> data, int index, T fallback)
    {
        // The type has to match exactly: gold boxed as an int is not a float, so it would be
        // logged and replaced by 0. A null entry or a list that is too short ends the same way.
        if (index < data.Count && data[index] is T value) return value;
        Log.Error($"Screen_MenuDualRunner: show data [{index}] is not {typeof(T).Name}; using an empty value");
        return fallback;
    }

    public override void OnCustomHide() => GameObject.SetActive(false);

    public void LoadView()
    {
        // A new showing accepts the battle and camera buttons again; nothing else clears the flag.
        _leaving = false;
        EnsureMapButtons(_listMapData.Count);
        for (int i = 0; i < _listItemView.Count; i++)
        {
            bool has = i < _listMapData.Count;
            _listItemView[i].GameObject.SetActive(has);
            if (!has) continue;
            var record = _listMapData[i];
            // Matched by map id, so the two lists may differ in order and length. A map without a
            // record passes null to InitMap.
            var entry = _listMapPref.Find(p => p.IdMap == record.IdMap);
            _listItemView[i].InitMap(record, entry, _idSelected == record.IdMap);
        }
        if (_listMotoData.Count > 0)
        {
            // The index is brought into the table before both sides load it, so the screen and the
            // showroom start on the same bike. With 4 bikes, 7 becomes 3.
            _indexMoto = Math.Clamp(_indexMoto, 0, _listMotoData.Count - 1);
            LoadMoto(_indexMoto);
            MenuDualRunner.Instance?.LoadMoto(_indexMoto);
        }
        else Log.Error("Screen_MenuDualRunner: the moto table is empty; no bike to show");
        _btnNext.GameObject.SetActive(_indexMoto < _maxIndexMoto - 1);
        _btnPrevious.GameObject.SetActive(_indexMoto > 0);
        _txtMineGold.Value = _gold.ToString("N0", CultureInfo.CurrentCulture);
        _txtNotice.Value = "";
        _tweenMapNotice?.Kill();
        _txtMapNotice.Value = "";
        // Has to follow EnsureMapButtons, since the number of buttons decides the rows and the
        // panel's height.
        ApplyLayout(force: true);

        TrackingLog.SendFirstOpen(PrefFirstOpenMainScreen);
        if (GameModel.Exists) TrackingLog.SendFirstSession(ref GameModel.Instance.FirstSession_MainScreen_Display, "FirstSession_MainScreen_Display");
    }

    public void LoadMoto(int index)
    {
        if (index < 0 || index >= _listMotoData.Count) { Log.Error($"No bike at position {index} of the moto table"); return; }
        _motoData = _listMotoData[index];
        // Owned records are compared with the position in the table. No match leaves null, and the
        // bike is offered for sale.
        _prefMoto = _listMotoPref.Find(p => p.Id == index);
        // Both maxima go in before the setters below, which divide by them.
        _maxTimeOil = _motoData.MaxOilTime;
        _maxShieldTime = _motoData.MaxShieldTime;
        TimeOil = _motoData.OilTime;
        TimeShield = _motoData.ShieldTime;
        _txtDescription.Value = _motoData.Decription;
        bool owned = _prefMoto != null;
        _txtBtnUnlock.Value = owned ? "Upgrade" : "Unlock";
        _txtGold.Value = owned ? "None" : _motoData.CostUnlock.ToString("N0", CultureInfo.CurrentCulture);
        _btnUnlockUpgrade.GameObject.SetActive(!owned);
        _objPriceCoin.SetActive(!owned);
        ClearNotice();
    }

    public void OnClickNext()
    {
        if (_indexMoto >= _maxIndexMoto - 1) return;
        _indexMoto++;
        if (_indexMoto == _maxIndexMoto - 1) _btnNext.GameObject.SetActive(false);
        _btnPrevious.GameObject.SetActive(true);
        // The showroom steps from its own index, so it must be called once for each step made
        // here. It follows the guard above, so a click at the end moves neither side.
        MenuDualRunner.Instance?.NextMoto();
        LoadMoto(_indexMoto);
        TrackingLog.SendEvent("click_right_moto");
    }

    public void OnClickPrevious()
    {
        if (_indexMoto <= 0) return;
        _indexMoto--;
        if (_indexMoto == 0) _btnPrevious.GameObject.SetActive(false);
        _btnNext.GameObject.SetActive(true);
        MenuDualRunner.Instance?.PreviouseMoto();
        LoadMoto(_indexMoto);
        TrackingLog.SendEvent("click_left_moto");
    }

    public void OnClickButtonUnlock()
    {
        if (_motoData == null) return;
        // One click buys once: an owned bike (or one just bought) asks for nothing more.
        if (_prefMoto != null) return;
        // The model has the current sum; the screen's own copy serves only when there is no model.
        float held = GameModel.Exists ? GameModel.Instance.Gold : _gold;
        if (held < _motoData.CostUnlock) RefusePurchase(_motoData.CostUnlock, held);
        GameController.Instance.RequestUnlockMoto(_motoData.Id);
        TrackingLog.SendEvent("click_button_unlock_moto");
    }

    /// <summary>Shakes the price and says what is missing, so a refused purchase is not silent.</summary>
    private void RefusePurchase(int cost, float held)
    {
        var price = _txtGold.Transform.Parent ?? _txtGold.Transform;
        // Finishing the last shake first lets the new one start from the price's resting angle,
        // even on quick clicks.
        _tweenShake?.Complete();
        _tweenShake = price.ShakeRotation(0.45f, new System.Numerics.Vector3(0, 0, 10), 24, 0).SetUpdate(true);
        float missing = cost - held;
        // The missing sum is rounded up, so it is never shown as too little: a cost of 500 with
        // 499.4 held asks for 1 more.
        _txtNotice.Value = $"Not enough gold: this bike costs {cost.ToString("N0", CultureInfo.CurrentCulture)}, " +
                           $"you need {Math.Ceiling(missing).ToString("N0", CultureInfo.CurrentCulture)} more.";
        ShowNotice(_txtNotice, ref _tweenNotice);
        Log.Info($"Bike {_motoData?.Id} not bought: {cost} gold needed, {held} held");
    }

    /// <summary>Shows a notice line at full strength, then fades it out after a few seconds.</summary>
    private static void ShowNotice(Text notice, ref Tween? tween)
    {
        // An earlier fade may have left the line transparent, so its strength is restored first.
        // The old tween is then stopped, or it would go on fading and wipe the new text. Callers
        // set the text before calling.
        notice.Alpha = 1;
        tween?.Kill();
        tween = notice.FadeTo(0, 0.6f, Ease.Linear).SetDelay(NoticeSeconds).SetUpdate(true).OnComplete(() => notice.Value = "");
    }

    /// <summary>Winning a map opens the next one, so a locked map names the map to win.</summary>
    public void OnClickLockedMap(MapItemView item)
    {
        if (item.Data is not { } map) return;
        // IdMap counts from 0 while the player counts from 1, so the map before this one is shown
        // under IdMap itself: IdMap 3 reads "Win map 3 to unlock map 4." Map 0 has none before it
        // and gets the plain sentence.
        _txtMapNotice.Value = map.IdMap > 0
            ? $"Win map {map.IdMap.ToString(CultureInfo.CurrentCulture)} to unlock map {(map.IdMap + 1).ToString(CultureInfo.CurrentCulture)}."
            : "This map is locked.";
        ShowNotice(_txtMapNotice, ref _tweenMapNotice);
    }

    private void ClearNotice()
    {
        _tweenNotice?.Kill();
        _txtNotice.Value = "";
    }

    public void OnUnlockMoto(int id)
    {
        // From here on the bike counts as owned, which makes OnClickButtonUnlock return early. The
        // lines below show the same state that LoadMoto gives an owned bike.
        _prefMoto = new MotoPref(id, 0);
        _txtBtnUnlock.Value = "Upgrade";
        _txtGold.Value = "None";
        _btnUnlockUpgrade.GameObject.SetActive(false);
        _objPriceCoin.SetActive(false);
        ClearNotice();
    }

    public void OnUpdateNewGold(float newGold)
    {
        StopSequence(_corountineUpdate);
        // The count starts from the last known sum, so it must be created before _gold takes the
        // new one. The running count is stopped first, or two would write to the same text.
        _corountineUpdate = StartSequence(ICountGold(_gold, newGold));
        _gold = newGold;
    }

    private IEnumerator ICountGold(float from, float to)
    {
        float elapsed = 0;
        while (elapsed < GoldCountSeconds)
        {
            // The factor 2 is one over GoldCountSeconds, so the two must change together. From 100
            // to 300, a quarter of a second gives t = 0.5 and shows 200.
            float t = Math.Min(1f, 2f * elapsed);
            _txtMineGold.Value = MathF.Floor(from + (to - from) * t).ToString("N0", CultureInfo.CurrentCulture);
            yield return null;
            elapsed += Time.UnscaledDeltaTime;
        }
        // The loop can end before t reaches 1, so the exact sum is written last.
        _txtMineGold.Value = to.ToString("N0", CultureInfo.CurrentCulture);
        _corountineUpdate = null;
    }

    public void OnClickBattle()
    {
        if (_leaving) return;
        // Set before the request, so a second click or Enter during loading does nothing. The
        // camera button shares the flag: only the first of the two counts.
        _leaving = true;
        StopMusic();
        GameController.Instance.RequestLoadSceneMiniGame();
        TrackingLog.SendFirstOpen(PrefFirstOpenBattle);
        if (GameModel.Exists) TrackingLog.SendFirstSession(ref GameModel.Instance.FirstSession_BatteButton_Tap, "FirstSession_BatteButton_Tap");
        TrackingLog.SendEvent("PlayGame_BatteButton_Tap");
    }

    public void OnClickCameraAR()
    {
        if (_leaving) return;
        _leaving = true;
        StopMusic();
        GameController.Instance.RequestLoadSceneCamera();
    }

    /// <summary>Settings have no page yet; the button is shown switched off.</summary>
    public void OnClickSetting() { }

    private static void StopMusic() => SoundManager.Instance?.StopPlayMusicBg();

    public override void OnCustomUpdate()
    {
        ApplyLayout(force: false);
        // A mouse click leaves no keyboard selection here, so Enter still means battle and arrows still browse.
        if ((Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0)) && UISelection.Current is { } picked && picked.Transform.IsChildOf(Transform))
            UISelection.Select(null);
        HandleKeys();
        // Comes after HandleKeys, which needs the previous frame's value.
        _selectionLastFrame = UISelection.Current;
    }

    /// <summary>
    /// Desktop keys while the menu is in front: Left/Right browse the bikes and Enter starts the battle, unless
    /// the keyboard is moving among the buttons (Tab); Escape goes back to the camera.
    /// </summary>
    private void HandleKeys()
    {
        // An open popup keeps the keys to itself.
        if (PopupManager.Instance is { } popups && popups.TotalPopupOnStack() > 0) return;
        // With nothing selected, the arrows and Enter belong to the menu; once Tab has picked a
        // button, they belong to that button.
        bool browsing = _selectionLastFrame == null;
        if (browsing && (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Right)))
        {
            // The arrow also asked the keyboard navigation to select a button; the showroom takes it instead.
            UISelection.Select(null);
            // The selection was cleared just above, so the next frame still counts as browsing and
            // the arrow can be pressed again. Left wins if both are pressed.
            if (Input.GetKeyDown(Key.Left)) OnClickPrevious(); else OnClickNext();
        }
        else if (browsing && Input.GetKeyDown(Key.Enter) && !Input.GetKey(Key.LeftAlt) && !Input.GetKey(Key.RightAlt))
        {
            _btnBattle.Click();
        }
        else if (Input.BackPressed)
        {
            _btnCameraAr.Click();
        }
    }
}
