using System.Text.Json;

namespace Tavro.Engine;

/// <summary>
/// Stored integer preferences, kept in one JSON file in the persistent data folder. Changes are written
/// at the end of the frame they were made in (atomically), on pause and on quit.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";
    private static readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    private static string? _path;
    private static bool _dirty;

    /// <summary>Where the preferences live; null until a host loads them.</summary>
    public static string? FilePath => _path;

    /// <summary>Loads the preferences of a data folder. A missing file is an empty set. A damaged one (or anything
    /// else in its place) is moved aside as <c>prefs.json.damaged-&lt;time&gt;</c> with a warning, and the set is
    /// rebuilt from the defaults.</summary>
    public static void Load(string dataDir)
    {
        _values.Clear();
        _dirty = false;
        _path = Path.Combine(dataDir, FileName);
        string? problem = null;
        try
        {
            if (Directory.Exists(_path)) problem = "it is a folder";
            else if (!File.Exists(_path)) return;
            else
            {
                var read = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(_path));
                if (read == null) problem = "it holds no preferences";
                else foreach (var (k, v) in read) _values[k] = v;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = e.Message;
        }
        if (problem == null) return;
        _values.Clear();
        if (Platform.DataFolderProblem != null)
        {
            Log.Warning($"Preferences file '{_path}' is unreadable ({problem}); starting with defaults.");
            return;
        }
        var aside = _path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            if (Directory.Exists(_path)) Directory.Move(_path, aside);
            else File.Move(_path, aside);
            Log.Warning($"Preferences file '{_path}' is unreadable ({problem}); kept as '{Path.GetFileName(aside)}' and rebuilt with defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences file '{_path}' is unreadable ({problem}) and could not be moved aside ({e.Message}); starting with defaults.");
        }
        _dirty = true;
    }

    public static int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public static void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        _dirty = true;
    }

    public static bool HasKey(string key) => _values.ContainsKey(key);

    public static void DeleteKey(string key) { if (_values.Remove(key)) _dirty = true; }

    public static void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    /// <summary>Writes the file now. Returns false (and logs) when it cannot be written; the values stay in memory.</summary>
    public static bool Save()
    {
        _dirty = false;
        if (_path == null) return true;
        if (Platform.DataFolderProblem != null) return false;
        try
        {
            AtomicFile.WriteAllText(_path, JsonSerializer.Serialize(_values, new JsonSerializerOptions { WriteIndented = true }));
            return true;
        }
        catch (Exception e)
        {
            _dirty = true;
            Log.Error($"Could not save preferences to '{_path}': {e.Message}");
            return false;
        }
    }

    internal static void SaveIfChanged() { if (_dirty) Save(); }

    internal static void Reset()
    {
        _values.Clear();
        _path = null;
        _dirty = false;
    }
}
