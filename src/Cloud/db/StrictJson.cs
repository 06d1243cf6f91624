/*
 * Turns body bytes into a JsonNode in two passes: Check walks the tokens and refuses unwanted
 * content, then JsonNode.Parse builds the tree. Problem runs the same walk over text and returns
 * the message instead of throwing. Refusals are CloudErrors with status 400, whose text is written
 * for the client. Text and Number inspect the reader's current token and do not advance it, so the
 * loop in Check stays in control.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace Tavro.Cloud.Db;

/// <summary>Parses a request body, refusing what either database cannot hold exactly or what would read back
/// differently from what was sent: invalid UTF-8, lone surrogates, NUL characters, duplicate keys, and numbers
/// that are not finite, overflow or underflow a double, or are absurdly long. Everything accepted here stores,
/// orders and versions the same on SQLite and PostgreSQL.</summary>
public static class StrictJson
{
    public const int MaxNumberLength = 64;

    /// <summary>
    /// The JSON literal null also comes back as a null node, so null is a valid result and not a
    /// sign of failure.
    /// </summary>
    public static JsonNode? Parse(ReadOnlySpan<byte> utf8, int maxDepth = 64)
    {
        // Encoding is tested over the whole input first, so bad bytes get this message and not a
        // vaguer syntax error from the reader.
        if (!Utf8.IsValid(utf8)) throw new CloudError(400, "the body is not valid UTF-8");
        Check(utf8, maxDepth);
        try
        {
            // The depth limit is passed again so that both passes accept the same nesting.
            return JsonNode.Parse(utf8, documentOptions: new JsonDocumentOptions { MaxDepth = maxDepth });
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            throw new CloudError(400, "malformed JSON body");
        }
    }

    /// <summary>The same checks for text that is already a string (stored rows being re-checked).</summary>
    public static string? Problem(string text)
    {
        // Null means no problem was found; only a CloudError becomes a message.
        try
        {
            Check(Encoding.UTF8.GetBytes(text), 64);
            return null;
        }
        catch (CloudError e) { return e.Message; }
    }

    private static void Check(ReadOnlySpan<byte> utf8, int maxDepth)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = maxDepth });
        // Holds one entry per open container: the keys seen so far for an object, null for an
        // array. Arrays need their entry so that each closing token pops its own container. A
        // property name occurs only directly inside an object, so the Peek below finds a set.
        var keys = new Stack<HashSet<string>?>();
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject: keys.Push(new HashSet<string>(StringComparer.Ordinal)); break;
                    case JsonTokenType.StartArray: keys.Push(null); break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray: keys.Pop(); break;
                    case JsonTokenType.PropertyName:
                        var name = Text(ref reader, "a key");
                        if (!keys.Peek()!.Add(name)) throw new CloudError(400, $"duplicate key '{Short(name)}' in an object");
                        break;
                    case JsonTokenType.String: Text(ref reader, "a text value"); break;
                    case JsonTokenType.Number: Number(ref reader); break;
                }
            }
        }
        catch (JsonException e)
        {
            // The reader reports excess depth and bad syntax with the same exception type, so the
            // message text tells them apart; this affects only the wording, and the status is 400
            // either way. Its positions count from zero, hence the + 1.
            var why = e.Message.Contains("depth", StringComparison.OrdinalIgnoreCase) ? $"nests deeper than {maxDepth} levels" : "is not valid JSON";
            throw new CloudError(400, $"malformed JSON body: it {why} (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})");
        }
    }

    private static string Text(ref Utf8JsonReader reader, string what)
    {
        string s;
        // GetString throws InvalidOperationException when an escaped surrogate has no partner,
        // which would otherwise escape Check's JsonException handler.
        try { s = reader.GetString()!; }
        catch (InvalidOperationException) { throw new CloudError(400, $"{what} holds a lone surrogate (\\ud800-\\udfff without its pair)"); }
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '\0') throw new CloudError(400, $"{what} holds a NUL character (\\u0000), which cannot be stored");
            // A proper pair is stepped over as a whole, or its low half would be taken for a lone
            // surrogate on the next turn.
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c)) throw new CloudError(400, $"{what} holds a lone surrogate (\\ud800-\\udfff without its pair)");
        }
        return s;
    }

    private static void Number(ref Utf8JsonReader reader)
    {
        var raw = reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan.ToArray();
        // Checked before conversion, which also bounds the digits echoed in the messages below.
        if (raw.Length > MaxNumberLength) throw new CloudError(400, $"a number is longer than {MaxNumberLength} characters");
        // Overflow can show up as infinity instead of a failed conversion, as with 1e400, so both
        // are tested.
        if (!reader.TryGetDouble(out var d) || !double.IsFinite(d))
            throw new CloudError(400, $"the number {Encoding.ASCII.GetString(raw)} is out of range (beyond ±1.7e308)");
        if (d == 0)
        {
            // "1e-999999" reads as 0: refuse it rather than store a number that does not round-trip.
            foreach (var b in raw)
            {
                // Only digits before the exponent decide whether a zero was meant: "0.0e5" stops
                // here and is accepted, while "1e-999999" meets its 1 first and is refused.
                if (b is (byte)'e' or (byte)'E') break;
                if (b is >= (byte)'1' and <= (byte)'9')
                    throw new CloudError(400, $"the number {Encoding.ASCII.GetString(raw)} is too small to store (below 4.9e-324)");
            }
        }
    }

    /// <summary>
    /// Keeps a very long key from filling the error message: 41 characters or more become the first
    /// 40 and an ellipsis.
    /// </summary>
    private static string Short(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
