using Newtonsoft.Json;

namespace ZUserData;

/// <summary>JSON of plain records: public fields by declared name and order, floats always with a fraction.</summary>
public static class JsonService
{
    private static readonly JsonSerializerSettings Compact = new()
    {
        Formatting = Formatting.None,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        FloatParseHandling = FloatParseHandling.Double,
    };

    private static readonly JsonSerializerSettings Pretty = new()
    {
        Formatting = Formatting.Indented,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
    };

    /// <summary>Like the reading settings, but a value that does not fit its member is reported and skipped.</summary>
    public static JsonSerializerSettings LenientSettings(Action<string, Exception> skipped) => new()
    {
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        FloatParseHandling = FloatParseHandling.Double,
        Error = (_, e) =>
        {
            skipped(e.ErrorContext.Path, e.ErrorContext.Error);
            e.ErrorContext.Handled = true;
        },
    };

    public static string ToJson(object? obj, bool isPrettyPrint = false) =>
        JsonConvert.SerializeObject(obj, isPrettyPrint ? Pretty : Compact);

    /// <summary>The record in <paramref name="text"/>; null for the text "null". Malformed text throws <see cref="JsonException"/>.</summary>
    public static T? ToObject<T>(string text) => JsonConvert.DeserializeObject<T>(text, Compact);
}
