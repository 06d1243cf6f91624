namespace Tavro.Config;

/// <summary>
/// One data line of the keyed reader: column title to value (int, float or string).
/// Only the columns the line actually has are present.
/// </summary>
public sealed class CsvRow
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _columnIndex = new(StringComparer.Ordinal);

    public CsvRow(int line = 0) { Line = line; }

    /// <summary>1-based line of the source text this row came from (0 when built by hand).</summary>
    public int Line { get; }

    public int Count => _values.Count;
    public IEnumerable<string> Keys => _values.Keys;

    public object this[string key]
    {
        get => _values[key];
        set => _values[key] = value;
    }

    public bool ContainsKey(string key) => _values.ContainsKey(key);

    public bool TryGetValue(string key, out object value) => _values.TryGetValue(key, out value!);

    internal void Set(string key, int column, object value)
    {
        _values[key] = value;
        _columnIndex[key] = column;
    }

    /// <summary>1-based column position of a title on this row, 0 when unknown.</summary>
    public int ColumnOf(string key) => _columnIndex.TryGetValue(key, out int c) ? c + 1 : 0;
}
