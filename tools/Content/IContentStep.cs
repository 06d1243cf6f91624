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

public sealed class ContentContext(string outDir)
{
    public string OutDir { get; } = outDir;
    public string PathOf(params string[] parts) => Path.Combine([OutDir, .. parts]);
}
