/*
 * Reads named settings from a JSON file, keeps them all as text and converts them when they are
 * asked for. Load parses the file into a dictionary and wraps it in a GameSettings; every lookup
 * then goes through Get, which tries the environment variable before the dictionary. The typed
 * getters turn that text into a number or a truth value, and log a warning and use the caller's
 * default if it does not fit. Errors in the file itself stop the load with a SettingsException.
 */
using System.Text;
using System.Text.Json;
using Tavro.Engine;

namespace Tavro.Config;

/// <summary>
/// The game's settings: a flat JSON object in <c>content/settings.json</c>, each value overridable by an
/// environment variable <c>TAVRO_&lt;NAME&gt;</c> (the key in upper snake case: <c>ProfileKey</c> is <c>TAVRO_PROFILE_KEY</c>).
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";
    /// <summary>
    /// Names are matched exactly, including case.
    /// </summary>
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly Func<string, string?> _env;

    /// <summary>
    /// Starts without file values, so until a loaded object is assigned, lookups give environment
    /// values or defaults.
    /// </summary>
    public static GameSettings Current { get; set; } = new(new Dictionary<string, string>());

    public GameSettings(IDictionary<string, string> values, Func<string, string?>? env = null)
    {
        foreach (var (k, v) in values) _values[k] = v;
        // The lookup can be passed in, so settings can be tested without changing the process
        // environment.
        _env = env ?? Environment.GetEnvironmentVariable;
    }

    /// <summary>Reads the settings file. A missing file gives empty settings; a malformed one throws a
    /// <see cref="SettingsException"/> naming the file, the line and the problem.</summary>
    public static GameSettings Load(string path, Func<string, string?>? env = null)
    {
        if (!File.Exists(path)) return new GameSettings(new Dictionary<string, string>(), env);
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"{path}: cannot be read ({e.Message})");
        }
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            // Comments and trailing commas are accepted, since the file may be edited by hand.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new SettingsException($"{path}: the settings must be one JSON object of names and values");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Numbers, true/false and lists keep their raw JSON text, so 1.50 stays "1.50" and
                // is parsed only by a typed getter. Null and nested objects are refused. If a name
                // appears twice, the later value wins.
                values[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => p.Value.GetRawText(),
                    JsonValueKind.Array => p.Value.GetRawText(),
                    _ => throw new SettingsException($"{path}: setting '{p.Name}' must be a text, a number, true/false or a list"),
                };
            }
        }
        catch (JsonException e)
        {
            // The parser counts lines and bytes from 0, so 1 is added to match what an editor
            // shows.
            throw new SettingsException($"{path}: malformed JSON at line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}: {FirstSentence(e.Message)}");
        }
        return new GameSettings(values, env);
    }

    private static string FirstSentence(string s)
    {
        // Cuts the parser's message after its first full stop and space, leaving out the position
        // text that follows, which would disagree with the numbers counted from 1.
        int i = s.IndexOf(". ", StringComparison.Ordinal);
        return i > 0 ? s[..(i + 1)] : s;
    }

    /// <summary>"ProfileKey" → "TAVRO_PROFILE_KEY".</summary>
    public static string EnvironmentName(string key)
    {
        var sb = new StringBuilder("TAVRO_");
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            // A capital starts a new word if it follows a small letter or comes before one, so a
            // run of capitals stays together: "AppIdIOS" gives APP_ID_IOS and "XMLFile" gives
            // XML_FILE after the prefix.
            if (char.IsUpper(c) && i > 0 && (char.IsLower(key[i - 1]) || (i + 1 < key.Length && char.IsLower(key[i + 1])))) sb.Append('_');
            sb.Append(char.IsLetterOrDigit(c) ? char.ToUpperInvariant(c) : '_');
        }
        return sb.ToString();
    }

    public string? Get(string key)
    {
        var env = _env(EnvironmentName(key));
        // An empty variable counts as not set, so it cannot blank out a value from the file.
        if (!string.IsNullOrEmpty(env)) return env;
        return _values.TryGetValue(key, out var v) ? v : null;
    }

    public string Get(string key, string defaultValue) => Get(key) ?? defaultValue;

    public int GetInt(string key, int defaultValue)
    {
        var s = Get(key);
        if (s == null) return defaultValue;
        // The invariant culture makes parsing the same on every machine. "1.5" or a number too
        // large for an int fails here and gives the default.
        if (int.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v)) return v;
        Log.Warning($"Setting '{key}' is not a whole number ('{s}'); using {defaultValue}.");
        return defaultValue;
    }

    public double GetDouble(string key, double defaultValue)
    {
        var s = Get(key);
        if (s == null) return defaultValue;
        // The decimal separator is a point whatever the system language, and exponents work: "1e3"
        // gives 1000.
        if (double.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v)) return v;
        Log.Warning($"Setting '{key}' is not a number ('{s}'); using {defaultValue}.");
        return defaultValue;
    }

    public bool GetBool(string key, bool defaultValue)
    {
        var s = Get(key);
        if (s == null) return defaultValue;
        // Accepts true and false in any letter case; the lines below add 1 and 0. Other words,
        // such as "yes", give the default with a warning.
        if (bool.TryParse(s, out var b)) return b;
        if (s == "1") return true;
        if (s == "0") return false;
        Log.Warning($"Setting '{key}' is not true/false ('{s}'); using {defaultValue}.");
        return defaultValue;
    }

    /// <summary>
    /// Lists the names from the file only; a setting given just by an environment variable is not
    /// included.
    /// </summary>
    public IEnumerable<string> Keys => _values.Keys;
}

public sealed class SettingsException(string message) : Exception(message);
