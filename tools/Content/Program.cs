using System.Reflection;
using Tavro.Tools.Content;

// Builds the whole content set: each IContentStep writes its part under the output folder.
// `tavro-content [--out DIR] [--data DIR] [--only STEP,...]`
if (args.Length > 0 && args[0] == "view")
{
    // `tavro-content view [FOLDER] [--shots DIR]`: look at generated models in a window.
    string folder = args.Length > 1 && !args[1].StartsWith("--") ? args[1] : Path.GetFullPath(Path.Combine("content", "Monters"));
    int shotsAt = Array.IndexOf(args, "--shots");
    return Tavro.Tools.Content.Viewer.ModelViewer.Run(folder, shotsAt >= 0 && shotsAt + 1 < args.Length ? args[shotsAt + 1] : null);
}
if (args.Length == 4 && args[0] == "preview")
{
    // `tavro-content preview SRC.png DST.png WIDTH`: a smaller copy of a picture, for documentation.
    using var src = SkiaSharp.SKBitmap.Decode(args[1]);
    if (src == null || !int.TryParse(args[3], out int width) || width <= 0) { Console.Error.WriteLine("cannot read " + args[1]); return 1; }
    int height = (int)Math.Round(src.Height * (double)width / src.Width);
    using var dst = src.Resize(new SkiaSharp.SKImageInfo(width, height), new SkiaSharp.SKSamplingOptions(SkiaSharp.SKFilterMode.Linear, SkiaSharp.SKMipmapMode.Linear));
    Art.SavePng(dst, args[2]);
    return 0;
}
if (args.Length > 0 && args[0] == "stage")
{
    // `tavro-content stage [NAME...] [--shots DIR]`: monsters in the engine with their animator and effects.
    int shotsAt = Array.IndexOf(args, "--shots");
    var names = args.Skip(1).TakeWhile(a => !a.StartsWith("--")).ToList();
    string content = Path.GetFullPath("content");
    if (names.Count == 0) names = Directory.GetFiles(Path.Combine(content, "Monters"), "*.glb").Select(Path.GetFileNameWithoutExtension).OfType<string>().Order(StringComparer.Ordinal).Take(3).ToList();
    return Tavro.Tools.Content.Viewer.EngineStage.Run(content, names, shotsAt >= 0 && shotsAt + 1 < args.Length ? args[shotsAt + 1] : null);
}
if (args.Length == 5 && args[0] == "portraits")
{
    // `tavro-content portraits MODELS OUT WIDTH HEIGHT`: the monsters' posed renders (needs a display).
    if (!int.TryParse(args[3], out int pw) || !int.TryParse(args[4], out int ph) || pw <= 0 || ph <= 0) { Console.Error.WriteLine("bad size"); return 2; }
    return Tavro.Tools.Content.Viewer.Portraits.Run(args[1], args[2], pw, ph);
}
if (args.Length == 2 && args[0] == "contact")
{
    // `tavro-content contact DIR`: contact sheets of all monsters and all card faces, from content/.
    return ContactSheets.Write(Path.GetFullPath("content"), Path.GetFullPath(args[1]));
}
string outDir = Path.GetFullPath("content");
string? dataDir = null;
HashSet<string>? only = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--out" when i + 1 < args.Length: outDir = Path.GetFullPath(args[++i]); break;
        case "--data" when i + 1 < args.Length: dataDir = Path.GetFullPath(args[++i]); break;
        case "--only" when i + 1 < args.Length: only = args[++i].Split(',').ToHashSet(); break;
        case "-h" or "--help":
            Console.WriteLine("""
                usage: tavro-content [--out DIR] [--data DIR] [--only STEP,...]
                       tavro-content view [FOLDER] [--shots DIR]      models in a window, or pictures of five moments each
                       tavro-content stage [NAME...] [--shots DIR]    monsters in the engine with their effects
                       tavro-content contact DIR                      contact sheets of all monsters and all card faces
                       tavro-content portraits MODELS OUT W H         posed renders of the models (needs a display)
                       tavro-content preview SRC.png DST.png WIDTH    a smaller copy of a picture
                """);
            return 0;
        default:
            Console.Error.WriteLine($"unknown option '{args[i]}'");
            return 2;
    }
}
var steps = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IContentStep).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IContentStep)Activator.CreateInstance(t)!)
    .OrderBy(s => s.Order).ThenBy(s => s.Name, StringComparer.Ordinal)
    .Where(s => only == null || only.Contains(s.Name))
    .ToList();
dataDir ??= FindDataDir();
var ctx = new ContentContext(outDir, dataDir);
Console.WriteLine($"tables: {ctx.Catalog.Source} ({ctx.Catalog.Cards.Count} cards, {ctx.Catalog.Themes.Count} themes)");
foreach (var step in steps)
{
    Console.WriteLine($"[{step.Name}] building");
    try { step.Run(ctx); }
    catch (Exception e)
    {
        Console.Error.WriteLine($"[{step.Name}] failed: {e.Message}");
        return 1;
    }
}
Console.WriteLine($"content written to {outDir}");
return 0;

// The tables live in data/ at the repository root; look upwards from the working folder.
static string? FindDataDir()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
    {
        string candidate = Path.Combine(dir.FullName, "data");
        if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Tavro.sln"))) return candidate;
    }
    return null;
}
