namespace Tavro.Manager;

/// <summary>Whether the packaged content set (monster templates, card pictures) has finished loading.</summary>
public interface IContentSetStatus
{
    bool IsCompletedLoadAssetBundle { get; }
}

/// <summary>The content-set manager installs itself here; with none installed, there is nothing to wait for.</summary>
public static class ContentSetStatus
{
    public static IContentSetStatus? Current { get; set; }

    public static bool IsCompletedLoadAssetBundle => Current?.IsCompletedLoadAssetBundle ?? true;
}
