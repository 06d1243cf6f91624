using Tavro.Config;
using Tavro.Data;
using Tavro.Engine;
using ZUserData;

namespace Tavro.Service;

/// <summary>Owns the profile record, its encrypted file and its delayed saver.</summary>
public sealed class ProfileService
{
    public const string KEY_FIRSTINIT = "KEY_FIRST_INIT";

    public ILocalPersistentService<ProfileData> localPersistentService;
    public DelaySaver delaySaver;
    public ProfileData profile;

    /// <summary>True when the store had no readable record and made a fresh one.</summary>
    public bool IsFreshRecord { get; }

    public ProfileService() : this(DefaultPath) { }

    public ProfileService(string fullPath)
    {
        var saverObject = new GameObject("ZDelaySaver_ProfileData") { SurvivesSceneChange = true };
        delaySaver = saverObject.AddComponent(new DelaySaver());
        delaySaver.ForceSave = ForceSave;

        if (EncryptionUtil.HasKey)
        {
            var store = new LocalPersistentService<ProfileData>(fullPath, true, BackupPath(fullPath)) { ReadOnly = Platform.DataFolderProblem != null };
            store.OnInitDefaultValue = _ => _fresh = true;
            localPersistentService = store;
        }
        else
        {
            // Without a usable passphrase the file is neither read nor overwritten; this launch plays from memory.
            Log.Error("The profile is kept in memory only this launch: no usable profile passphrase (setting \"ProfileKey\")");
            localPersistentService = new MemoryPersistentService<ProfileData> { OnInitDefaultValue = _ => _fresh = true };
        }
        localPersistentService.Load();
        IsFreshRecord = _fresh;
        profile = localPersistentService.Get();
    }

    private bool _fresh;

    /// <summary>Why the profile file could not be written while loading (progress will not be kept), or null.</summary>
    public string? WriteProblem => (localPersistentService as LocalPersistentService<ProfileData>)?.WriteProblem;

    /// <summary>Where the last good copy of a profile file lives: beside it, so it travels with the data folder.</summary>
    public static string BackupPath(string fullPath) => fullPath + ".last-good";

    public static string DefaultPath => Platform.PersistentDataPath + FilePaths.Profile;

    public ProfileData Profile
    {
        get => profile;
        set => profile = value;
    }

    /// <summary>
    /// True only while the flag in Prefs is 0. A lost profile file with the flag kept gives false
    /// here but true in IsFreshRecord.
    /// </summary>
    public bool Init()
    {
        profile = localPersistentService.Get();
        if (Prefs.GetInt(KEY_FIRSTINIT, 0) != 0) return false;
        Log.Info("Is first init");
        Prefs.SetInt(KEY_FIRSTINIT, 1);
        Prefs.Save();
        return true;
    }

    /// <summary>
    /// Cancelling first keeps a pending write from repeating this one. When the saver itself calls,
    /// its sequence is already cleared and the cancel does nothing.
    /// </summary>
    public void ForceSave()
    {
        delaySaver.CancelCurrentDelaySaveIfAny();
        localPersistentService.Save();
    }

    public void ForceSaveProfile() => ForceSave();

    /// <summary>
    /// Calls during a pending save do not move it: requests at 0 s and 600 s are both written at
    /// 1200 s.
    /// </summary>
    public void Save() => delaySaver.DelaySave();
}

/// <summary>A store that never touches the disk.</summary>
internal sealed class MemoryPersistentService<T> : ILocalPersistentService<T> where T : class, new()
{
    private T? _obj;
    public Action<T>? OnInitDefaultValue;

    public void Load() { if (_obj == null) Renew(); }
    public void Save() { }
    public void SaveBackup(string filePathBackup) { }
    public void Renew() { _obj = new T(); OnInitDefaultValue?.Invoke(_obj); }
    public T Get() => _obj ?? throw new InvalidOperationException("The record has not been loaded.");
    public string ToRaw() => JsonService.ToJson(Get());
    /// <summary>
    /// The text "null" throws before the assignment, so the earlier record stays.
    /// </summary>
    public void SetRaw(string content) => _obj = JsonService.ToObject<T>(content) ?? throw new ArgumentException("The text holds no record.", nameof(content));
}
