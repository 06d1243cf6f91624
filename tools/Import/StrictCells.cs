using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Tavro.Config;

namespace Tavro.Tools.Import;

/// <summary>
/// The game's readers take a cell they cannot read as 0 and a name as it stands. Here, before a sheet is read,
/// every cell must be text the tables can hold and every number column a number that fits its field: a typo
/// in a sheet is an error naming file, line and column instead of a silent 0 in the shipped tables.
/// </summary>
public static partial class StrictCells
{
    public enum Kind { Int, Float, Name }

    // Columns the game reads leniently, by sheet. Others are read strictly by their own readers.
    private static readonly Dictionary<string, (string Column, Kind Kind)[]> Typed = new(StringComparer.Ordinal)
    {
        ["CardConfig.csv"] = [("IdCard", Kind.Int), ("Name", Kind.Name), ("Star", Kind.Int), ("Atk", Kind.Float), ("Def", Kind.Float),
            ("TotalCardNeedToUse", Kind.Int)],
        ["CardEffectConfig.csv"] = [("Id", Kind.Int)],
        ["AnimationConfig.csv"] = [("IdCard", Kind.Int)],
        ["ThemeConfig.csv"] = [("Id", Kind.Int), ("Name", Kind.Name)],
    };

    [GeneratedRegex(@"^[+-]?[0-9]{1,10}$")]
    private static partial Regex IntText();

    [GeneratedRegex(@"^[+-]?[0-9]{1,15}(\.[0-9]{1,15})?([eE][+-]?[0-9]{1,3})?$")]
    private static partial Regex FloatText();

    /// <summary>Checks the sheet at <paramref name="file"/>; throws <see cref="CsvTableException"/> at the first bad cell.</summary>
    public static void Check(string file)
    {
        var bytes = File.ReadAllBytes(file);
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException e)
        {
            int at = e.Index < 0 ? 0 : e.Index;
            int line = 1 + bytes.AsSpan(0, Math.Min(at, bytes.Length)).Count((byte)'\n');
            throw new CsvTableException(file, line, "", 0, "the file is not valid UTF-8 (save the sheet as UTF-8)");
        }
        var lines = CSVReader.LINE_SPLIT_RE.Split(text);
        if (lines.Length == 0) return;
        var header = lines[0].Split(',');
        var typed = Typed.GetValueOrDefault(Path.GetFileName(file)) ?? [];
        var kinds = new Dictionary<int, Kind>();
        foreach (var (column, kind) in typed)
        {
            int i = Array.IndexOf(header, column);
            if (i >= 0) kinds[i] = kind;
        }
        for (int l = 0; l < lines.Length; l++)
        {
            var cells = lines[l].Split(',');
            if (l > 0 && (cells.Length == 0 || cells[0].Length == 0)) continue;
            for (int c = 0; c < cells.Length; c++)
            {
                string title = c < header.Length ? header[c] : "";
                string cell = cells[c];
                foreach (var ch in cell)
                {
                    if (char.IsControl(ch) && ch != '\t')
                        throw new CsvTableException(file, l + 1, title, c + 1, $"the cell holds a control character (U+{(int)ch:X4})");
                    // What a download decoded from bytes that were not UTF-8.
                    if (ch == '\uFFFD')
                        throw new CsvTableException(file, l + 1, title, c + 1, "the cell is not valid UTF-8 (save the sheet as UTF-8)");
                }
                if (l == 0 || !kinds.TryGetValue(c, out var kind)) continue;
                string value = cell.Trim(CSVReader.TRIM_CHARS).Replace("\\", "");
                if (Problem(value, kind) is { } why) throw new CsvTableException(file, l + 1, title, c + 1, why);
            }
        }
    }

    public static string? Problem(string value, Kind kind)
    {
        string shown = value.Length > 24 ? value[..24] + "…" : value;
        switch (kind)
        {
            case Kind.Int:
                if (!IntText().IsMatch(value)) return $"'{shown}' is not a whole number";
                if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
                    return $"'{shown}' does not fit a whole number field (-2147483648 to 2147483647)";
                return null;
            case Kind.Float:
                if (!FloatText().IsMatch(value)) return $"'{shown}' is not a number";
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
                    return $"'{shown}' is out of range for a number field";
                return null;
            default:
                // Names become file names (Card/<Name>.png): nothing that leaves the folder or breaks a path.
                if (value.Contains("..") || value.IndexOfAny(['/', '\\', ':', '*', '?', '"', '<', '>', '|']) >= 0)
                    return $"'{shown}' cannot be a name: no '..', slashes or any of : * ? \" < > |";
                return null;
        }
    }
}
