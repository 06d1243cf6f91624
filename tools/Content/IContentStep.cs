namespace Tavro.Tools.Content;

/// <summary>One part of the content set (pictures, sounds, models...). Steps must be deterministic:
/// the same inputs give byte-identical files.</summary>
public interface IContentStep
{
    string Name { get; }
    /// <summary>Lower runs first; steps that read what others wrote use a higher order.</summary>
    int Order { get; }
    void Run(ContentContext ctx);
}

public sealed class ContentContext(string outDir, string? dataDir = null)
{
    public string OutDir { get; } = outDir;
    public string? DataDir { get; } = dataDir;
    public string PathOf(params string[] parts) => Path.Combine([OutDir, .. parts]);

    private Catalog? _catalog;
    public Catalog Catalog => _catalog ??= Catalog.Load(DataDir);

    public string EnsureDir(params string[] parts)
    {
        string dir = PathOf(parts);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
