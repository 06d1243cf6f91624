using System.Text.RegularExpressions;

namespace Tavro.Config;

/// <summary>
/// The keyed reader: splits at every comma (no quote handling) and types each cell as an
/// integer, a float or text. Sheets read through it keep commas out of their cells.
/// </summary>
public static class CSVReader
{
    public static readonly Regex LINE_SPLIT_RE = new("\r\n|\n\r|\n|\r", RegexOptions.Compiled);
    public const string SPLIT_RE = ",";
    public static readonly char[] TRIM_CHARS = { '"' };

    public static List<CsvRow> Read(string? dataText)
    {
        var list = new List<CsvRow>();
        if (string.IsNullOrEmpty(dataText)) return list;
        string[] lines = LINE_SPLIT_RE.Split(dataText);
        if (lines.Length < 2) return list;

        string[] header = lines[0].Split(SPLIT_RE);
        for (int i = 1; i < lines.Length; i++)
        {
            string[] values = lines[i].Split(SPLIT_RE);
            if (values.Length == 0 || values[0].Length == 0) continue;

            var row = new CsvRow(i + 1);
            int n = Math.Min(header.Length, values.Length);
            for (int j = 0; j < n; j++)
            {
                string value = values[j].Trim(TRIM_CHARS).Replace("\\", "");
                object final = value;
                if (MathfExtensions.TryParseStrictInt(value, out int iv)) final = iv;
                else if (MathfExtensions.TryParseStrictFloat(value, out float fv)) final = fv;
                row.Set(header[j], j, final);
            }
            list.Add(row);
        }
        return list;
    }
}
