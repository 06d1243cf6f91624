using Tavro.Config;

namespace Tavro.Data;

/// <summary>
/// An enumeration cell: the enumerator's exact name, or a decimal number taken as the value
/// even when no enumerator has it. Anything else is an error of the table.
/// </summary>
public static class EnumCell
{
    public static T Parse<T>(string text, string column) where T : struct, Enum
    {
        foreach (string name in Enum.GetNames<T>())
            if (string.Equals(name, text, StringComparison.Ordinal)) return Enum.Parse<T>(name);
        if (MathfExtensions.TryParseStrictInt(text, out int v)) return (T)(object)v;
        throw new CsvFieldException(column, $"'{text}' is not a {typeof(T).Name} (expected one of {string.Join(", ", Enum.GetNames<T>())} or a number)");
    }

    public static T Read<T>(CsvRow row, string column) where T : struct, Enum =>
        Parse<T>(JsonObjectExtensions.parseJsonString(row, column), column);
}
