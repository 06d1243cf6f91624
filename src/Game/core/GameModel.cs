using Tavro.Config;
using Tavro.Data;
using Tavro.Engine;
using Tavro.Manager;
using Tavro.Service;

namespace Tavro.MVC;

public enum TypeObject { Card = 0, Theme = 1 }

/// <summary>The last card or theme the player picked in the browser; a rewarded video unlocks it.</summary>
public sealed class ObjectSelect
{
    public TypeObject Type;
    public int Id;

    public ObjectSelect() { }
    public ObjectSelect(TypeObject type, int id) { Type = type; Id = id; }
}

/// <summary>
/// The player's state for the whole run: the profile and its working copies, unlock maps, selections,
/// and this launch's counters. Written back when the app is paused or quits.
/// </summary>
public sealed class GameModel : Component
{
    public const string PrefForceDeleteProfile = "ForceDeleteProfile";

    /// <summary>
    /// Set by Awake, not by the getter, so a model added to an object by hand also becomes the
    /// instance.
    /// </summary>
    private static GameModel? _instance;

    /// <summary>The model; made on a persistent object of its own if the boot has not made it yet.</summary>
    public static GameModel Instance
    {
        get
        {
            // A destroyed model counts as missing, so a stale reference is replaced. The getter
            // relies on AddComponent running Awake before it returns, because Awake is what sets
            // _instance for the return below.
            if (_instance == null || _instance.GameObject == null || _instance.GameObject.IsDestroyed)
                new GameObject("GameModel") { SurvivesSceneChange = true }.AddComponent(new GameModel());
            return _instance!;
        }
    }

    /// <summary>
    /// Lets a caller test for the model without creating one, which reading Instance would do.
    /// </summary>
    public static bool Exists => _instance != null && _instance.GameObject != null && !_instance.GameObject.IsDestroyed;

    internal static void ResetInstance() => _instance = null;

    /// <summary>The wall clock; tests replace it.</summary>
    internal static Func<DateTime> Now = () => DateTime.Now;

    /// <summary>Makes the profile service on load; the boot sets it from the composition root.</summary>
    public static Func<ProfileService> ProfileStore { get; set; } = () => new ProfileService();

    private ProfileService? _profileService;
    /// <summary>
    /// Gate for SaveProfile: while this is false nothing is written, so the fields' initial zeros
    /// and empty lists cannot replace a stored record.
    /// </summary>
    public bool IsProfileLoaded;
    public string IdUser = "";

    private float _gold;
    private int _amountCard;
    /// <summary>
    /// Quick lookup by id beside the owned lists. The lists are what gets saved; LoadAllDictionary
    /// rebuilds both maps from them, and the unlock methods keep the two in step.
    /// </summary>
    private readonly Dictionary<int, bool> _dicCardUnlocked = new();
    private readonly Dictionary<int, bool> _dicThemeUnlocked = new();
    /// <summary>
    /// Replaced by the record's own list on load, so code should read it through the property each
    /// time and not hold on to an earlier list.
    /// </summary>
    private List<int> _listCardOwned = new();
    private List<int> _listThemeOwned = new();
    private int _idThemeSelected;
    private int _idCardSelected;
    private ObjectSelect _objSelected = new();
    private int _mapIdSelected;
    private List<MapPref> _listMapPref = new();
    private int _indexMoto;
    private List<MotoPref> _listMotoPref = new();
    /// <summary>
    /// Unscaled time in seconds, taken when LoadProfile runs.
    /// </summary>
    private double _timeOpenMap;
    // Play time up to this mark is already in TimePlayedInGame.
    private double _timeCountedUntil;

    public bool FirstSession_Game_Open;
    public bool FirstSession_ZentaScreen_Display;
    public bool FirstSession_LoadingScreen_Display;
    public bool FirstSession_MainScreen_Display;
    public bool FirstSession_BatteButton_Tap;
    public bool FirstSession_StartGame_Display;
    public bool FirstSession_Car_Move;
    public bool FirstSession_Result_Display;
    public int TotalTimeReplayed;
    public ProfileSync? ProfileSync;

    public ProfileService? Profile => _profileService;
    public float Gold => _gold;
    public int AmountCard => _amountCard;
    public Dictionary<int, bool> DicCardUnlocked => _dicCardUnlocked;
    public Dictionary<int, bool> DicThemeUnlocked => _dicThemeUnlocked;
    public List<int> ListCardOwned => _listCardOwned;
    public List<int> ListThemeOwned => _listThemeOwned;
    public int IdThemeSelected => _idThemeSelected;
    public int IdCardSelected => _idCardSelected;
    public ObjectSelect ObjectSelected => _objSelected;
    public int MapIdSelected => _mapIdSelected;
    public List<MapPref> ListMapPref => _listMapPref;
    public int IndexMoto => _indexMoto;
    public List<MotoPref> ListMotoPref => _listMotoPref;
    public double TimeOpenMap => _timeOpenMap;

    private static ConfigManager Config => ConfigManager.Instance;

    protected override void Awake()
    {
        _instance = this;
        GameObject.SurvivesSceneChange = true;
        IdUser = Platform.DeviceUniqueIdentifier;
        // These handlers are what trigger saving, and OnDestroy must remove both, or a destroyed
        // model would go on saving its old values.
        Platform.ApplicationPause += OnApplicationPause;
        Platform.ApplicationQuit += OnApplicationQuit;
    }

    protected override void OnDestroy()
    {
        Platform.ApplicationPause -= OnApplicationPause;
        Platform.ApplicationQuit -= OnApplicationQuit;
        // Clears the reference only if it still points here, since a newer model may already have
        // taken over.
        if (_instance == this) _instance = null;
    }

    private void OnApplicationPause(bool paused)
    {
        // Saves on the way into a pause only; coming back has nothing new to write.
        if (paused) SaveProfile();
    }

    private void OnApplicationQuit() => SaveProfile();

    // ---- profile -------------------------------------------------------------------------

    /// <summary>Loads the profile into the model; true on a first initialisation.</summary>
    public bool LoadProfile()
    {
        _profileService = ProfileStore();
        bool first = _profileService.Init();
        var p = _profileService.profile;
        if (ProfileSanity.ClampLoaded(p, GetMilisecond(Now())) is { } fixes)
            Log.Warning("The profile held values out of range; brought into range: " + fixes);
        // A fresh record made because the file was missing or unreadable has nothing worth keeping: it starts
        // like a first launch, so the map and moto lists exist (a later cloud merge brings the owned lists back).
        bool fresh = _profileService.IsFreshRecord && !first;
        if (fresh) Log.Warning("The profile file was missing or unreadable; starting from first-launch values");
        // The first-launch mark lives in the preferences, which can be lost or damaged on their own: a profile
        // read whole from its file is the player's progress and is never replaced by first-launch values.
        if (first && !_profileService.IsFreshRecord && ProfileSanity.HoldsProgress(p))
        {
            Log.Warning("The preferences say this is a first launch, but the profile file is intact; keeping the player's progress");
            first = false;
        }
        bool firstTimeValues = first || fresh || Prefs.GetInt(PrefForceDeleteProfile, 0) == 1;
        if (firstTimeValues) ApplyFirstTimeValues(p);
        CompleteLists(p);

        _listCardOwned = p.ListCardOwned;
        _listThemeOwned = p.ListThemeOwned;
        if (_listThemeOwned.Count == 0)
            foreach (var theme in Config.ThemeConfig.ListThemeData)
                if (theme.Type == TypeReward.NONE) UnlockTheme(theme.Id);

        _amountCard = p.AmountCard;
        _gold = p.Gold;
        _mapIdSelected = p.MapIdSelected;
        _listMapPref = p.ListMapPref!;
        _listMotoPref = p.ListMotoPref!;
        KeepMotoOwned();

        KeepThemeReal();

        _timeOpenMap = Time.UnscaledTime;
        _timeCountedUntil = _timeOpenMap;
        IsProfileLoaded = true;
        // The first-time values are written at once: otherwise a launch that ends without a clean quit
        // leaves the record without them, and the mark says they were given.
        if (firstTimeValues) SaveProfile();
        return first;
    }

    private void ApplyFirstTimeValues(ProfileData p)
    {
        var settings = Config.SettingConfig;
        p.Id = Platform.DeviceUniqueIdentifier;
        p.Gold = settings.GoldStart;
        p.Gem = settings.GemStart;
        p.ListMapPref = new List<MapPref> { new(0) };
        p.MapIdSelected = 0;

        p.ListCardOwned = new List<int>();
        // The working list is pointed at the new list before the loop, because UnlockCard adds to
        // the working list. Without this the starting cards would go into the previous list and be
        // lost when LoadProfile takes the record's list.
        _listCardOwned = p.ListCardOwned;
        foreach (var id in settings.listIdCardUnlockedFirstTime) UnlockCard(id);

        p.ListThemeOwned = new List<int>();
        _listThemeOwned = p.ListThemeOwned;
        foreach (var theme in Config.ThemeConfig.ListThemeData)
            if (theme.Type == TypeReward.NONE) UnlockTheme(theme.Id);

        p.ListMotoPref = new List<MotoPref>();
        // A moto costing 0 or less is free and is owned from the start; one costing 1 or more has
        // to be unlocked.
        foreach (var moto in Config.MotoConfig.ListMotoData)
            if (moto.CostUnlock <= 0) p.ListMotoPref.Add(new MotoPref(moto.Id, 0));

        p.AmountCard = 0;
        Prefs.SetInt(PrefForceDeleteProfile, 0);
    }

    // A stored record may lack a list (written "null"); each missing one gets its first-launch content.
    private static void CompleteLists(ProfileData p)
    {
        p.ListCardOwned ??= new List<int>();
        p.ListThemeOwned ??= new List<int>();
        if (p.ListMapPref == null)
        {
            Log.Warning("The profile has no map progress; starting it at map 0");
            p.ListMapPref = new List<MapPref> { new(0) };
            p.MapIdSelected = 0;
        }
        if (p.ListMotoPref == null)
        {
            Log.Warning("The profile has no motos; giving the free ones");
            p.ListMotoPref = new List<MotoPref>();
            foreach (var moto in Config.MotoConfig.ListMotoData)
                if (moto.CostUnlock <= 0) p.ListMotoPref.Add(new MotoPref(moto.Id, 0));
        }
        KeepSelectionPlayable(p);
    }

    // The selected moto must be one the player owns, or the showroom offers it for sale and the runner rides it.
    private void KeepMotoOwned()
    {
        if (_listMotoPref.Exists(m => m.Id == _indexMoto) || _listMotoPref.Count == 0) return;
        var starter = Config.MotoConfig.ListMotoData.Find(m => m.CostUnlock <= 0 && _listMotoPref.Exists(o => o.Id == m.Id));
        int id = starter?.Id ?? _listMotoPref[0].Id;
        Log.Warning($"The selected moto {_indexMoto} is not owned; selecting moto {id}");
        _indexMoto = id;
    }

    // A hand-edited or damaged record can name a map the table does not have or that is not open, or lack the
    // free motos; the runner cannot start on either, so the selection goes back to what every player has.
    private static void KeepSelectionPlayable(ProfileData p)
    {
        var maps = Config.MapConfig.ListMapData;
        if (maps.Count > 0)
        {
            int first = maps.Exists(m => m.IdMap == 0) ? 0 : maps[0].IdMap;
            if (!p.ListMapPref!.Exists(m => m.IdMap == first))
            {
                Log.Warning($"The profile had map {first} locked; opening it");
                p.ListMapPref.Insert(0, new MapPref(first));
            }
            if (!maps.Exists(m => m.IdMap == p.MapIdSelected) || !p.ListMapPref.Exists(m => m.IdMap == p.MapIdSelected))
            {
                Log.Warning($"The profile's selected map {p.MapIdSelected} is not in the map table or not open; selecting map {first}");
                p.MapIdSelected = first;
            }
        }
        var missing = Config.MotoConfig.ListMotoData.Where(m => m.CostUnlock <= 0 && !p.ListMotoPref!.Exists(o => o.Id == m.Id)).ToList();
        if (missing.Count > 0)
        {
            Log.Warning("The profile lacked the free motos " + string.Join(", ", missing.Select(m => m.Id)) + "; giving them");
            foreach (var moto in missing) p.ListMotoPref!.Add(new MotoPref(moto.Id, 0));
        }
    }

    public void ParseProfileDataToModel()
    {
        if (_profileService == null) return;
        var p = _profileService.profile;
        CompleteLists(p);
        _listCardOwned = p.ListCardOwned;
        _listMapPref = p.ListMapPref!;
        _listMotoPref = p.ListMotoPref!;
        KeepMotoOwned();
        _listThemeOwned = p.ListThemeOwned;
        _idThemeSelected = p.IdThemeSelected;
        KeepThemeReal();
        _mapIdSelected = p.MapIdSelected;
        _gold = p.Gold;
        _amountCard = p.AmountCard;
    }

    // Theme ids start at 1, and a new or older record holds 0: the first owned theme stands in for it, so the
    // Life Points page has a background and the themes page marks one as in use.
    private void KeepThemeReal()
    {
        var themes = Config.ThemeConfig.ListThemeData;
        if (themes.Count == 0 || themes.Exists(t => t.Id == _idThemeSelected)) return;
        var first = themes.Find(t => _listThemeOwned.Contains(t.Id)) ?? themes.Find(t => t.Type == TypeReward.NONE) ?? themes[0];
        if (_idThemeSelected != 0) Log.Warning($"The profile's theme {_idThemeSelected} is not in the theme table; using theme {first.Id}");
        _idThemeSelected = first.Id;
    }

    public void SaveProfile()
    {
        // Stops a save before loading, and also after ForgetProfile, when writing would bring back
        // a profile that was dropped.
        if (!IsProfileLoaded || _profileService == null) return;
        Log.Info("Save profile");
        var p = _profileService.profile;
        p.AmountCard = _amountCard;
        p.Gold = _gold;
        p.ListCardOwned = _listCardOwned;
        p.ListThemeOwned = _listThemeOwned;
        p.IdThemeSelected = _idThemeSelected;
        p.ListMotoPref = _listMotoPref;
        p.MapIdSelected = _mapIdSelected;
        p.ListMapPref = _listMapPref;
        double now = Time.UnscaledTime;
        // Adds only the time since the last mark, in milliseconds. With the mark at 10 s and a
        // save at 25 s, 15000 is added; another save at the same moment adds nothing.
        if (now > _timeCountedUntil) p.TimePlayedInGame += (now - _timeCountedUntil) * 1000.0;
        // The mark moves even if the write below fails. The time is already in the record in
        // memory, so a later save writes it without counting it twice.
        _timeCountedUntil = now;
        try { _profileService.ForceSave(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The previous file stays whole; the progress is still in memory for the next save.
            Log.Error($"Profile not saved: {e.Message}");
        }
    }

    /// <summary>Merges the cloud copy into the local profile in place and returns the local profile.</summary>
    public ProfileData GetBestProfileData(ProfileSync newProfile)
    {
        var local = _profileService?.profile ?? throw new InvalidOperationException("No profile loaded to merge into.");
        local.ListCardOwned ??= new List<int>();
        local.ListThemeOwned ??= new List<int>();
        // The cloud copy is outside input: only ids of our tables, each once, and times that can be true.
        var cards = ProfileSanity.KnownIds(newProfile.ListCardOwned, Config.CardConfigManager.ListCardData.Select(c => c.IdCard).ToHashSet());
        var themes = ProfileSanity.KnownIds(newProfile.ListThemeOwned, Config.ThemeConfig.ListThemeData.Select(t => t.Id).ToHashSet());
        var owned = local.ListCardOwned.ToHashSet();
        foreach (var id in cards.Kept)
            if (owned.Add(id)) local.ListCardOwned.Add(id);
        Log.Info("Card owned: " + local.ListCardOwned.Count);
        var ownedThemes = local.ListThemeOwned.ToHashSet();
        foreach (var id in themes.Kept)
            if (ownedThemes.Add(id)) local.ListThemeOwned.Add(id);

        var dropped = new List<string>();
        if (cards.Unknown > 0) dropped.Add($"{cards.Unknown} unknown card ids");
        if (cards.Repeated > 0) dropped.Add($"{cards.Repeated} repeated card ids");
        if (themes.Unknown > 0) dropped.Add($"{themes.Unknown} unknown theme ids");
        if (themes.Repeated > 0) dropped.Add($"{themes.Repeated} repeated theme ids");

        double now = GetMilisecond(Now());
        double first = newProfile.TimeFirstOpenApp;
        if (first > 1000 && !ProfileSanity.SaneFirstOpen(first, now) || double.IsNaN(first))
        {
            dropped.Add("first-open time " + ProfileSanity.Num(first));
            first = ProfileSanity.SaneFirstOpen(local.TimeFirstOpenApp, now) ? local.TimeFirstOpenApp : 0;
        }
        local.TimeFirstOpenApp = first;
        if (local.TimeFirstOpenApp <= 1000) local.TimeFirstOpenApp = now;
        double cloudPlay = newProfile.TimePlayedInGame;
        if (double.IsNaN(cloudPlay) || cloudPlay > ProfileSanity.MaxPlayMs)
        {
            dropped.Add("play time " + ProfileSanity.Num(cloudPlay));
            cloudPlay = 0;
        }
        local.TimePlayedInGame = Math.Max(ProfileSanity.ClampPlay(local.TimePlayedInGame), ProfileSanity.ClampPlay(cloudPlay));
        if (dropped.Count > 0) Log.Warning("Cloud profile copy: dropped " + string.Join(", ", dropped));
        return local;
    }

    public ProfileSync GetProfileSyncLocal()
    {
        // Reads the record, not the working fields, so gold and card counts are those of the last
        // save or load. Without a profile the snapshot is built from a new, empty record.
        var p = _profileService?.profile ?? new ProfileData();
        ProfileSync = new ProfileSync
        {
            Id = IdUser,
            Gold = p.Gold,
            Gem = p.Gem,
            AmountCard = p.AmountCard,
            TimeFirstOpenApp = p.TimeFirstOpenApp,
            TimePlayedInGame = p.TimePlayedInGame,
            ListCardOwned = p.ListCardOwned,
            ListThemeOwned = p.ListThemeOwned,
            ListMapPref = p.ListMapPref,
            ListMotoPref = p.ListMotoPref,
        }.Complete();
        return ProfileSync;
    }

    /// <summary>Sets the first-open time when the profile has none. The caller goes by a preference, which can be
    /// lost or damaged on its own; the profile's own time is the true one.</summary>
    public void UpdateTimeFirstOpenApp()
    {
        if (_profileService == null) return;
        var p = _profileService.profile;
        if (p.TimeFirstOpenApp > 1000) return;
        p.TimeFirstOpenApp = GetMilisecond(Now());
    }

    /// <summary>
    /// Milliseconds from the start of 1970 by the date's own clock, with no time zone conversion:
    /// midnight on 2 January 1970 gives 86400000. Values are comparable only if made from the same
    /// kind of clock, here the local time from Now.
    /// </summary>
    public static double GetMilisecond(DateTime date) =>
        (DateTime.SpecifyKind(date, DateTimeKind.Unspecified) - new DateTime(1970, 1, 1)).TotalMilliseconds;

    /// <summary>
    /// Falls back to the current time without a profile, so an age computed from it comes out near
    /// zero.
    /// </summary>
    public double GetMilisecondFirstDateInit() => _profileService?.profile.TimeFirstOpenApp ?? GetMilisecond(Now());

    public double GetTimeUserPlayed() => _profileService?.profile.TimePlayedInGame ?? 0;

    public void LoadAllDictionary(List<CardInfoData> listCard, List<ThemeData> listTheme)
    {
        _dicCardUnlocked.Clear();
        _dicThemeUnlocked.Clear();
        // Cards that need no unlocking join the owned list first, so the map built next shows them
        // as unlocked and the next save stores them. Themes get no such step here; their map only
        // mirrors the owned list.
        foreach (var card in listCard)
            if (card.TypeUnlock == TypeUnlock.None && !_listCardOwned.Contains(card.IdCard)) _listCardOwned.Add(card.IdCard);
        foreach (var card in listCard) _dicCardUnlocked[card.IdCard] = _listCardOwned.Contains(card.IdCard);
        foreach (var theme in listTheme)
        {
            bool owned = _listThemeOwned.Contains(theme.Id);
            Log.Info("Check theme: " + theme.Id + "___" + (owned ? "True" : "False"));
            _dicThemeUnlocked[theme.Id] = owned;
        }
    }

    public void DeleteProfile() => ToolsCheat.Instance.DeleteUserProfile();

    /// <summary>Forgets the loaded profile so nothing is written on quit.</summary>
    internal void ForgetProfile() => IsProfileLoaded = false;

    // ---- cards and themes ----------------------------------------------------------------

    public bool UnlockCard(int id)
    {
        // False means already owned, so a caller can tell a new card from a repeat.
        if (_listCardOwned.Contains(id)) return false;
        _listCardOwned.Add(id);
        _dicCardUnlocked[id] = true;
        return true;
    }

    public bool UnlockTheme(int id)
    {
        bool added = false;
        if (!_listThemeOwned.Contains(id))
        {
            _listThemeOwned.Add(id);
            added = true;
        }
        // Set even for a theme already owned, so the map is right even if it had no entry for that
        // id.
        _dicThemeUnlocked[id] = true;
        return added;
    }

    public bool SelectCard(int id)
    {
        // Remembered whether or not the card is owned, so that the later unlock knows which one
        // was picked.
        _objSelected = new ObjectSelect(TypeObject.Card, id);
        _idCardSelected = id;
        return true;
    }

    public bool SelectTheme(ThemeData theme)
    {
        // Recorded before the check, so a refused theme is still the one a later unlock applies
        // to.
        _objSelected = new ObjectSelect(TypeObject.Theme, theme.Id);
        // Only a theme of type RATE that is not owned is refused; the previous theme then stays
        // selected.
        if (_listThemeOwned.Contains(theme.Id) || theme.Type != TypeReward.RATE)
        {
            _idThemeSelected = theme.Id;
            return true;
        }
        return false;
    }

    // ---- runner --------------------------------------------------------------------------

    public bool SelectMap(int id)
    {
        // False means the map was already selected, so nothing changed.
        if (_mapIdSelected == id) return false;
        _mapIdSelected = id;
        return true;
    }

    public bool UnlockMap(int id)
    {
        if (_listMapPref.Exists(m => m.IdMap == id)) return false;
        _listMapPref.Add(new MapPref(id));
        return true;
    }

    public bool UpdateStar(int id, int star)
    {
        var map = _listMapPref.Find(m => m.IdMap == id);
        // Stars only go up: with 2 stored, 3 is written, while 2 or 1 returns false. A map without
        // an entry also returns false.
        if (map == null || map.Star >= star) return false;
        map.Star = star;
        return true;
    }

    public bool SelectMoto(int id)
    {
        if (!_listMotoPref.Exists(m => m.Id == id)) return false;
        // Holds the moto's id, not its position in the list. Only an owned moto gets this far.
        _indexMoto = id;
        return true;
    }

    public bool UnlockMoto(int id)
    {
        if (_listMotoPref.Exists(m => m.Id == id)) return false;
        _listMotoPref.Add(new MotoPref(id, 0));
        return true;
    }

    public bool UpgradeLevel(int id)
    {
        var moto = _listMotoPref.Find(m => m.Id == id);
        // Only an owned moto can be upgraded. No gold is taken here, so payment has to be made
        // separately.
        if (moto == null) return false;
        moto.UpdateLevel();
        return true;
    }

    public bool RemoveGold(float amount)
    {
        // NaN needs its own test because every comparison with it is false, and subtracting it
        // would turn the balance into NaN. With 100 gold, removing 100 succeeds and leaves 0,
        // while 101 returns false and takes nothing.
        if (float.IsNaN(amount) || amount < 0 || amount > _gold) return false;
        _gold -= amount;
        return true;
    }

    public void AddGold(float amount) => _gold += amount;

    public void AddCard(int value) => _amountCard += value;
}
