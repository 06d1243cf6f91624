/*
 * Converts between cell values and text in two ways. The lenient parsers turn null, unreadable or
 * out-of-range text into zero, while the strict ones report failure, either as false or as a
 * CsvFieldException naming the column. CSVReader uses the strict tests to choose a cell's type,
 * and ToText reverses that typing for the field helpers.
 */
using System.Globalization;

namespace Tavro.Config;

/// <summary>
/// Lenient number reading for table cells. Always invariant: a sheet reads the same on a
/// machine whose language writes 1,5 for one and a half.
/// </summary>
public static class MathfExtensions
{
    /// <summary>
    /// Also admits thousands separators, parentheses and exponents, so "(5)" reads as -5 and "1e3"
    /// as 1000, even for integers.
    /// </summary>
    private const NumberStyles Lenient = NumberStyles.Any;

    public static int parseInt(string? text) =>
        text != null && int.TryParse(text, Lenient, CultureInfo.InvariantCulture, out int v) ? v : 0;

    public static long parseLong(string? text) =>
        text != null && long.TryParse(text, Lenient, CultureInfo.InvariantCulture, out long v) ? v : 0;

    /// <summary>
    /// The finite check makes "NaN" and overflowing numbers read as 0.
    /// </summary>
    public static float parseFloat(string? text) =>
        text != null && float.TryParse(text, Lenient, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : 0f;

    public static bool parseBool(object? value)
    {
        if (value == null) return false;
        string s = (Convert.ToString(value, CultureInfo.InvariantCulture) ?? "").ToLowerInvariant();
        // Accepts the integer cell 1 as well as text, since the value is first converted to a
        // lower-case string; anything unlisted is false.
        return s is "yes" or "true" or "y" or "1";
    }

    /// <summary>Optional white space and sign, digits; nothing else.</summary>
    public static bool TryParseStrictInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>Strict integer plus a '.' decimal point and an exponent.</summary>
    public static bool TryParseStrictFloat(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value)
        && text!.Any(char.IsAsciiDigit);

    /// <summary>
    /// When thrown during a row conversion, convertObjectList adds the file and line to this
    /// exception.
    /// </summary>
    public static int ParseStrictInt(string? text, string column)
    {
        if (TryParseStrictInt(text, out int v)) return v;
        throw new CsvFieldException(column, $"'{text}' is not an integer");
    }

    public static float ParseStrictFloat(string? text, string column)
    {
        if (TryParseStrictFloat(text, out float v)) return v;
        throw new CsvFieldException(column, $"'{text}' is not a number");
    }

    public static string ToText(object? value) => value switch
    {
        null => "",
        string s => s,
        float f => f.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString(CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
