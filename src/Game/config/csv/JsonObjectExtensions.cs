/*
 * Reads one column of a keyed row as text, a number, a flag or a list. Numeric readers turn the
 * typed cell back into text with MathfExtensions.ToText and parse that leniently. A missing column
 * throws in parseJsonInt, parseJsonLong and parseJsonFloat, whereas a present but unreadable cell
 * becomes 0. List readers split bracketed text and discard the outermost pieces.
 */
using System.Collections;
using Tavro.Engine;

namespace Tavro.Config;

/// <summary>
/// Field helpers: take one column out of a keyed row. The first argument is untyped on
/// purpose: anything that is not a <see cref="CsvRow"/> reads as a missing column.
/// </summary>
public static class JsonObjectExtensions
{
    private static readonly char[] ListIntSeparators = { '[', ';', ']', ' ', ':' };
    private static readonly char[] ListSeparators = { '[', ';', ']', ' ' };
    private static readonly char[] StringSeparators = { '[', '_', ']', ' ' };

    public static object? parseJsonKey(object? row, string key) =>
        row is CsvRow r && r.TryGetValue(key, out object v) ? v : null;

    /// <summary>
    /// Returns the typed cell's text, not its original spelling: 007 was stored as the integer 7
    /// and comes back as "7". A missing column gives an empty string.
    /// </summary>
    public static string parseJsonString(object? row, string key) => MathfExtensions.ToText(parseJsonKey(row, key));

    public static string tryParseJsonString(object? row, string key) => parseJsonString(row, key);

    public static int parseJsonInt(object? row, string key) => MathfExtensions.parseInt(Required(row, key, true));

    public static long parseJsonLong(object? row, string key) => MathfExtensions.parseLong(Required(row, key, true));

    public static float parseJsonFloat(object? row, string key) => MathfExtensions.parseFloat(Required(row, key, false));

    /// <summary>
    /// The default covers only a missing column. With a default of 5, an empty or non-numeric cell
    /// still returns 0.
    /// </summary>
    public static int tryParseJsonInt(object? row, string key, int defaultVal)
    {
        object? v = parseJsonKey(row, key);
        return v == null ? defaultVal : MathfExtensions.parseInt(MathfExtensions.ToText(v));
    }

    public static bool parseJsonBool(object? row, string key) => MathfExtensions.parseBool(parseJsonKey(row, key));

    public static bool tryParseJsonBool(object? row, string key) => parseJsonBool(row, key);

    public static List<int> parseCSVObjListInt(object? row, string key)
    {
        var result = new List<int>();
        string[] pieces = parseJsonString(row, key).Split(ListIntSeparators);
        // Skips the pieces outside the brackets: "[1;2;3]" splits into "", "1", "2", "3", "" and
        // the middle three are kept. Without brackets, "1;2;3" yields only 2.
        for (int i = 1; i < pieces.Length - 1; i++)
        {
            if (pieces[i].Length == 0) continue;
            if (MathfExtensions.TryParseStrictInt(pieces[i], out int v)) result.Add(v);
            else Log.Warning("Parse List int: " + $"'{pieces[i]}' in column {key} is not an integer");
        }
        return result;
    }

    public static List<T> parseCSVObjList<T>(object? row, string key, Func<string, T> convertFunc)
    {
        var result = new List<T>();
        string[] pieces = parseJsonString(row, key).Split(ListSeparators);
        // Empty pieces reach convertFunc here, unlike in the integer list: "[a; b]" passes "a", ""
        // and "b".
        for (int i = 1; i < pieces.Length - 1; i++) result.Add(convertFunc(pieces[i]));
        return result;
    }

    public static string parseCSVString(object? row, string key)
    {
        string[] pieces = parseJsonString(row, key).Split(StringSeparators);
        // Drops the last piece and joins the rest without separators: "[ab_cd]" gives "abcd", but
        // text containing no separator gives an empty string.
        return string.Concat(pieces.Take(pieces.Length - 1));
    }

    public static T parseJsonObj<T>(object? row, string key, Func<object?, T> convertFunc) =>
        convertFunc(parseJsonKey(row, key));

    public static List<T>? parseJsonObjList<T>(object? row, string key, Func<object?, T> convertFunc) =>
        parseJsonKey(row, key) is IList list ? convertJsonObjList(list, convertFunc) : null;

    public static T convertJsonObj<T>(object? value, Func<object?, T> convertFunc) => convertFunc(value);

    public static List<T> convertJsonObjList<T>(IList list, Func<object?, T> convertFunc)
    {
        var result = new List<T>(list.Count);
        foreach (object? o in list) result.Add(convertFunc(o));
        return result;
    }

    /// <summary>
    /// The flag only selects the message; a non-row throws either way.
    /// </summary>
    private static string Required(object? row, string key, bool rowMustBeCsvRow)
    {
        if (row is not CsvRow r)
        {
            if (rowMustBeCsvRow) throw new CsvFieldException(key, "not a table row");
            throw new CsvFieldException(key, "missing column");
        }
        if (!r.TryGetValue(key, out object v)) throw new CsvFieldException(key, "missing column");
        return MathfExtensions.ToText(v);
    }
}
