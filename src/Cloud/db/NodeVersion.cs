using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Tavro.Cloud.Db;

/// <summary>Versions are derived from content, so every node of a cluster agrees on them without
/// a shared counter.</summary>
public static class NodeVersion
{
    public static string Of(JsonNode? node) => OfText(node.Text());

    /// <summary>Version of JSON text written by <see cref="JsonText"/> (stored documents are).</summary>
    public static string OfText(string text)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(text));
        return "\"" + Convert.ToHexStringLower(hash, 0, 16) + "\"";
    }

    public static bool Matches(string ifMatch, JsonNode? current)
    {
        var now = Of(current);
        foreach (var part in ifMatch.Split(','))
        {
            var t = part.Trim();
            if (t == "*" ? current is not null : t == now) return true;
        }
        return false;
    }
}
