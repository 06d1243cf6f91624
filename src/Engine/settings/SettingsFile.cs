using System.Text;
using System.Text.Json;

namespace Tavro.Engine;

/// <summary>
/// The raw settings: a flat JSON object (comments and trailing commas allowed) of texts, numbers, true/false and
/// lists, each value overridable by an environment variable <c>TAVRO_&lt;NAME&gt;</c> (the key in upper snake case:
/// <c>ProfileKey</c> is <c>TAVRO_PROFILE_KEY</c>). Only <see cref="SettingsBinder"/> reads it by key; everyone else
/// gets the typed settings of their area.
/// </summary>
public sealed class SettingsFile
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly Func<string, string?> _env;

    public SettingsFile(IDictionary<string, string> values, Func<string, string?>? env = null)
    {
        foreach (var (k, v) in values) _values[k] = v;
        _env = env ?? Environment.GetEnvironmentVariable;
    }

    /// <summary>No values and no environment: every setting keeps its default.</summary>
    public static SettingsFile Empty => new(new Dictionary<string, string>(), _ => null);

    /// <summary>Reads a settings file. A missing file gives no values; a malformed one throws a
    /// <see cref="SettingsException"/> naming the file, the line and the problem.</summary>
    public static SettingsFile Load(string path, Func<string, string?>? env = null)
    {
        if (!File.Exists(path)) return new SettingsFile(new Dictionary<string, string>(), env);
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"{path}: cannot be read ({e.Message})");
        }
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new SettingsException($"{path}: the settings must be one JSON object of names and values");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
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
            throw new SettingsException($"{path}: malformed JSON at line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}: {FirstSentence(e.Message)}");
        }
        return new SettingsFile(values, env);
    }

    /// <summary>A copy with some values replaced (tests, tools); the environment still wins.</summary>
    public SettingsFile With(IEnumerable<KeyValuePair<string, string>> overrides)
    {
        var values = new Dictionary<string, string>(_values, StringComparer.Ordinal);
        foreach (var (k, v) in overrides) values[k] = v;
        return new SettingsFile(values, _env);
    }

    private static string FirstSentence(string s)
    {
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
            if (char.IsUpper(c) && i > 0 && (char.IsLower(key[i - 1]) || (i + 1 < key.Length && char.IsLower(key[i + 1])))) sb.Append('_');
            sb.Append(char.IsLetterOrDigit(c) ? char.ToUpperInvariant(c) : '_');
        }
        return sb.ToString();
    }

    /// <summary>The raw value of <paramref name="key"/>: its environment variable when set and not empty, else the
    /// file's value, else null.</summary>
    public string? Get(string key)
    {
        var env = _env(EnvironmentName(key));
        if (!string.IsNullOrEmpty(env)) return env;
        return _values.TryGetValue(key, out var v) ? v : null;
    }

    /// <summary>The keys the file holds.</summary>
    public IEnumerable<string> Keys => _values.Keys;
}

public sealed class SettingsException(string message) : Exception(message);
