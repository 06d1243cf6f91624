using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tavro.Engine;

namespace ZUserData;

/// <summary>One record of type <typeparamref name="T"/> kept in one file.</summary>
public interface ILocalPersistentService<T> where T : class, new()
{
    void Load();
    void Save();
    void SaveBackup(string filePathBackup);
    void Renew();
    T Get();
    string ToRaw();
    void SetRaw(string content);
}

/// <summary>
/// Keeps one record as JSON, enciphered and Base64 encoded on one line, with an optional backup file and a fresh
/// record when nothing can be read. Writes go through a temporary file and a rename, so a write cut short
/// leaves the previous file whole. With a backup path, the backup is the last good copy: rewritten after each
/// record read whole and after each save, and read when the main file is not.
/// </summary>
public class LocalPersistentService<T> : ILocalPersistentService<T> where T : class, new()
{
    private static readonly UTF8Encoding NoBom = new(false);

    /// <summary>Test seam: runs between the flushed temporary file and the rename.</summary>
    internal static Action<string>? BeforeReplace;

    private T? _obj;
    private readonly string _fullPath;
    private readonly string _pathBackup;
    private readonly bool _useEncrypt;

    public Action<T>? OnInitDefaultValue;

    public LocalPersistentService(string fullPath) : this(fullPath, true, "") { }

    public LocalPersistentService(string fullPath, bool useEncrypt, string pathBackup)
    {
        _fullPath = fullPath;
        _useEncrypt = useEncrypt;
        _pathBackup = pathBackup ?? "";
    }

    public string FullPath => _fullPath;

    /// <summary>Reads but never writes (the data folder cannot be written): a missing or unreadable file gives a
    /// fresh record in memory, and the file is left as it is.</summary>
    public bool ReadOnly { get; init; }

    /// <summary>Why the record read at load could not be written back, or null.</summary>
    public string? WriteProblem { get; private set; }

    public void Load()
    {
        if (_obj != null) return;
        if (Directory.Exists(_fullPath))
        {
            // A folder where the record belongs can be neither read nor replaced: the last good copy, else a fresh
            // record, plays from memory and the failed writes are logged.
            Log.Warning($"Stored record {Path.GetFileName(_fullPath)} is a folder, not a file; trying the backup");
            LoadBackup();
            return;
        }
        if (!File.Exists(_fullPath))
        {
            Renew();
            return;
        }
        var record = ReadRecord(_fullPath, out var text);
        if (record != null)
        {
            _obj = record;
            RefreshBackup(text!);
            return;
        }
        bool hasBackup = _pathBackup.Length > 0 && File.Exists(_pathBackup);
        Log.Warning($"Stored record {Path.GetFileName(_fullPath)} is empty or unreadable; " + (hasBackup ? "trying the backup" : "there is no backup"));
        if (!ReadOnly) KeepUnreadable(_fullPath);
        LoadBackupOrRenew();
    }

    public void LoadBackupOrRenew() => LoadBackup();

    public void LoadBackup()
    {
        if (_pathBackup.Length > 0 && File.Exists(_pathBackup))
        {
            var record = ReadRecord(_pathBackup, out _);
            if (record != null)
            {
                Log.Warning($"Using the last good copy {Path.GetFileName(_pathBackup)} of the stored record");
                _obj = record;
                TrySave();
                return;
            }
            Log.Warning($"The last good copy {Path.GetFileName(_pathBackup)} is unreadable too");
            if (!ReadOnly) KeepUnreadable(_pathBackup);
        }
        // Nothing read whole: a record whose text is sound but has a few fields of the wrong type (a hand edit)
        // still gives the fields that are fine, which beats starting over.
        foreach (var path in new[] { _fullPath, _pathBackup })
        {
            if (path.Length == 0 || !File.Exists(path) || ReadLenient(path) is not { } partial) continue;
            _obj = partial;
            TrySave();
            return;
        }
        Renew();
    }

    public void Renew()
    {
        _obj = new T();
        OnInitDefaultValue?.Invoke(_obj);
        TrySave();
    }

    public T Get() => _obj ?? throw new InvalidOperationException("The record has not been loaded.");

    public void Save()
    {
        if (_obj == null || ReadOnly) return;
        Write(_fullPath);
        if (_pathBackup.Length == 0) return;
        // The main file is safe on disk; a backup that cannot be written only costs the fallback.
        try { Write(_pathBackup); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not write the last good copy {Path.GetFileName(_pathBackup)}: {e.Message}");
        }
    }

    // The record came from the backup or from a partial read: put it back in the main file. A failed write is
    // logged, and the player keeps playing on the record in memory.
    private void TrySave()
    {
        try { Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteProblem = e.Message;
            Log.Warning($"Could not write the stored record {Path.GetFileName(_fullPath)}: {e.Message}");
        }
    }

    // The main file was just read whole: it becomes the last good copy, byte for byte (same key, same format).
    private void RefreshBackup(string text)
    {
        if (_pathBackup.Length == 0 || ReadOnly) return;
        try
        {
            if (File.Exists(_pathBackup) && File.ReadAllText(_pathBackup, Encoding.UTF8) == text) return;
            AtomicWrite(_pathBackup, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not write the last good copy {Path.GetFileName(_pathBackup)}: {e.Message}");
        }
    }

    public void SaveBackup(string filePathBackup)
    {
        if (_obj == null || ReadOnly) return;
        Write(filePathBackup);
    }

    public string ToRaw() => JsonService.ToJson(Get());

    public void SetRaw(string content)
    {
        _obj = JsonService.ToObject<T>(content) ?? throw new ArgumentException("The text holds no record.", nameof(content));
        Save();
    }

    /// <summary>The record in a file, or null when the file is empty, does not decipher, is "null" or is not a record.</summary>
    private T? ReadRecord(string path, out string? text)
    {
        var json = ReadJson(path, out text);
        if (json == null) return null;
        try { return JsonService.ToObject<T>(json); }
        catch (JsonException e)
        {
            Log.Warning($"Stored record {Path.GetFileName(path)} is not valid JSON: {e.Message}");
            return null;
        }
    }

    private string? ReadJson(string path, out string? text)
    {
        text = null;
        try { text = File.ReadAllText(path, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Stored record {Path.GetFileName(path)} cannot be read: {e.Message}");
            return null;
        }
        if (text.Length == 0) return null;
        var json = _useEncrypt ? EncryptionUtil.Decrypt(text) : text;
        return string.IsNullOrEmpty(json) || json == "null" ? null : json;
    }

    /// <summary>The record from text that is sound JSON holding an object, skipping the fields whose values do not
    /// fit their type; null when the text itself is damaged (cut, not JSON), so nothing is guessed from a fragment.</summary>
    private T? ReadLenient(string path)
    {
        var json = ReadJson(path, out _);
        if (json == null) return null;
        try
        {
            if (JToken.Parse(json) is not JObject) return null;
            var skipped = new List<string>();
            var settings = JsonService.LenientSettings((path, _) => skipped.Add(path));
            var record = JsonConvert.DeserializeObject<T>(json, settings);
            if (record == null) return null;
            Log.Warning($"Stored record {Path.GetFileName(path)}: kept the readable fields, skipped {skipped.Count} of the wrong type ({string.Join(", ", skipped.Distinct())})");
            return record;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>How many kept copies of unreadable records stay; older ones are removed.</summary>
    public const int UnreadableCopiesKept = 5;

    // An unreadable file is about to be replaced by a fresh record: keep it aside so the progress is not gone for
    // good. Each copy gets its own time-stamped name, so a second bad launch (a wrong key, then the right one)
    // cannot overwrite the copy that still holds the progress.
    private static void KeepUnreadable(string path)
    {
        try
        {
            if (new FileInfo(path).Length == 0) return;
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", System.Globalization.CultureInfo.InvariantCulture);
            var copy = path + ".unreadable-" + stamp;
            for (int n = 2; File.Exists(copy); n++) copy = path + ".unreadable-" + stamp + "-" + n;
            File.Copy(path, copy);
            Log.Warning($"Kept the unreadable record as {Path.GetFileName(copy)}");
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            var old = Directory.GetFiles(dir, Path.GetFileName(path) + ".unreadable-*")
                .OrderByDescending(f => f, StringComparer.Ordinal) // the stamp in the name sorts by time
                .Skip(UnreadableCopiesKept);
            foreach (var f in old) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not keep a copy of the unreadable record: {e.Message}");
        }
    }

    private void Write(string path)
    {
        var json = JsonService.ToJson(_obj);
        AtomicWrite(path, _useEncrypt ? EncryptionUtil.Encrypt(json) : json);
    }

    private static void AtomicWrite(string path, string text)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, Path.GetFileName(full) + ".tmp");
        try
        {
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(NoBom.GetBytes(text));
                f.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(tmp);
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
