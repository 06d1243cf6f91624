namespace Tavro.Config;

/// <summary>A cell that a row reader cannot accept. The column is the title it was read under.</summary>
public class CsvFieldException : FormatException
{
    public CsvFieldException(string column, string message) : base(message) { Column = column; }

    public string Column { get; }
}

/// <summary>A table that could not be read, with where the bad cell sits.</summary>
public sealed class CsvTableException : Exception
{
    public CsvTableException(string file, int line, string column, int columnIndex, string reason, Exception? inner = null)
        : base(Describe(file, line, column, columnIndex, reason), inner)
    {
        File = file;
        Line = line;
        Column = column;
        ColumnIndex = columnIndex;
        Reason = reason;
    }

    public string File { get; }
    public int Line { get; }
    public string Column { get; }
    public int ColumnIndex { get; }
    public string Reason { get; }

    private static string Describe(string file, int line, string column, int columnIndex, string reason)
    {
        string where = file;
        if (line > 0) where += $", line {line}";
        if (column.Length > 0) where += columnIndex > 0 ? $", column {columnIndex} ({column})" : $", column {column}";
        return $"{where}: {reason}";
    }
}
