using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavro.Cloud.Db;

/// <summary>One way of writing JSON text everywhere, so stored text, responses and versions agree.
/// Served only as application/json, so HTML-sensitive characters need no escaping.</summary>
public static class JsonText
{
    public static readonly JsonSerializerOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Text(this JsonNode? node) => node?.ToJsonString(Options) ?? "null";
}
