namespace Tavro.Engine;

/// <summary>
/// The font every text uses unless it names its own: the first of the game's own font files, the system's
/// sans-serif font, or the renderer's built-in font when neither can be found.
/// </summary>
public static class Fonts
{
    private static readonly string[] SystemCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
    ];

    /// <summary>Set by the host once a renderer exists.</summary>
    public static Font? Default { get; internal set; }
    public static Font? Bold { get; internal set; }

    /// <summary>Pixel size fonts are rasterised at; drawn smaller or larger with filtering.</summary>
    public const int BaseSize = 64;

    /// <summary>Finds a regular font file: <paramref name="preferred"/> first, then the system's.</summary>
    public static string? FindFontFile(IEnumerable<string> preferred)
    {
        foreach (var p in preferred.Concat(SystemCandidates))
            if (File.Exists(p)) return p;
        return null;
    }

    internal static void LoadDefaults(IRenderer r, string? contentDir)
    {
        var own = contentDir == null ? Array.Empty<string>() : new[] { Path.Combine(contentDir, "fonts", "Regular.ttf") };
        var file = FindFontFile(own);
        if (file == null)
        {
            Log.Warning("No font file found; using the built-in font.");
            Default = Bold = r.DefaultFont;
            return;
        }
        Default = r.LoadFont(file, BaseSize);
        var boldOwn = contentDir == null ? null : Path.Combine(contentDir, "fonts", "Bold.ttf");
        var boldFile = boldOwn != null && File.Exists(boldOwn) ? boldOwn : file.Replace("DejaVuSans.ttf", "DejaVuSans-Bold.ttf");
        Bold = File.Exists(boldFile) ? r.LoadFont(boldFile, BaseSize) : Default;
    }
}
