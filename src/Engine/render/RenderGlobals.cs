namespace Tavro.Engine;

/// <summary>
/// Global render parameters by name, read by the shaders that know them (the curved world's strength, for one).
/// Names become small ids once, so setting a parameter every frame costs no lookup and no allocation.
/// </summary>
public static class RenderGlobals
{
    private static readonly Dictionary<string, int> _ids = new(StringComparer.Ordinal);
    private static float[] _values = new float[8];

    /// <summary>The id of a parameter name; the same name always gives the same id.</summary>
    public static int PropertyToId(string name)
    {
        if (_ids.TryGetValue(name, out var id)) return id;
        id = _ids.Count;
        _ids[name] = id;
        if (id >= _values.Length) Array.Resize(ref _values, _values.Length * 2);
        return id;
    }

    public static void SetFloat(int id, float value)
    {
        if (id >= 0 && id < _values.Length) _values[id] = value;
    }

    public static void SetFloat(string name, float value) => SetFloat(PropertyToId(name), value);

    /// <summary>The parameter's value; 0 until something sets it.</summary>
    public static float GetFloat(int id) => id >= 0 && id < _values.Length ? _values[id] : 0f;

    public static float GetFloat(string name) => GetFloat(PropertyToId(name));

    /// <summary>Back to zero for every parameter (a new host starts flat).</summary>
    internal static void Reset() => Array.Clear(_values);
}
