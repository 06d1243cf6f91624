using System.Text.Json.Nodes;

namespace Tavro.Cloud.Db;

/// <summary>A request was refused; carries the HTTP status and a message for the client.</summary>
public sealed class CloudError(int status, string message) : Exception(message)
{
    public int Status { get; } = status;
}

/// <summary>Slash-separated path into the tree. The first two segments name the stored document
/// ("up/abc"); anything deeper is inside that document.</summary>
public sealed record TreePath(IReadOnlyList<string> Segments)
{
    private static readonly char[] Forbidden = ['.', '$', '#', '[', ']', '/', '\\', '"'];

    public int Depth => Segments.Count;
    public string Collection => Segments[0];
    public string DocKey => Segments[1];
    public string DocPath => Segments[0] + "/" + Segments[1];
    public IEnumerable<string> Inner => Segments.Skip(2);
    public override string ToString() => string.Join('/', Segments);

    public static TreePath Parse(string? raw, int maxKeyLength, int maxDepth)
    {
        var s = (raw ?? "").Trim('/');
        if (s.Length == 0) return new TreePath([]);
        var parts = s.Split('/');
        if (parts.Length > maxDepth)
            throw new CloudError(400, $"path is deeper than {maxDepth} levels");
        foreach (var p in parts) CheckKey(p, maxKeyLength);
        return new TreePath(parts);
    }

    public static void CheckKey(string key, int maxKeyLength)
    {
        if (key.Length == 0) throw new CloudError(400, "empty key in path");
        if (key.Length > maxKeyLength) throw new CloudError(400, $"key longer than {maxKeyLength} characters");
        foreach (var c in key)
            if (char.IsControl(c) || Array.IndexOf(Forbidden, c) >= 0)
                throw new CloudError(400, "key contains a forbidden character (. $ # [ ] / \\ \" or a control character)");
    }

    /// <summary>Checks the keys and the depth of a value to be stored at a path of depth <paramref name="pathDepth"/>.</summary>
    public static void CheckValue(JsonNode? value, int pathDepth, int maxKeyLength, int maxDepth)
    {
        void Walk(JsonNode? n, int depth)
        {
            if (depth > maxDepth) throw new CloudError(400, $"value nests deeper than {maxDepth} levels");
            switch (n)
            {
                case JsonObject o:
                    foreach (var (k, v) in o) { CheckKey(k, maxKeyLength); Walk(v, depth + 1); }
                    break;
                case JsonArray a:
                    foreach (var v in a) Walk(v, depth + 1);
                    break;
            }
        }
        Walk(value, pathDepth);
    }
}
