using System.Text.Json;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace Tavro.Tools.Content;

/// <summary>
/// The content set "BundleLoaded": a manifest naming its three picture atlases (theme icons, card pictures,
/// theme backgrounds, each picture by name) and its monster templates, all as paths under content/.
/// Its card pictures are half-size copies: enough for the screens and the tracker, and quick to load at start-up.
/// </summary>
public sealed class BundleStep : IContentStep
{
    public string Name => "bundle";
    public int Order => 30;

    public const float CardScale = 0.5f;

    public void Run(ContentContext ctx)
    {
        var cat = ctx.Catalog;
        string cardDir = ctx.EnsureDir("BundleLoaded", "Card");
        var cards = new JsonObject();
        foreach (var name in cat.Cards.Select(c => c.Name).Append("White"))
        {
            string src = ctx.PathOf("Card", name + ".png");
            using var full = SKBitmap.Decode(src);
            if (full == null) throw new FileNotFoundException("card face missing (run the cards step first)", src);
            var info = new SKImageInfo((int)MathF.Round(full.Width * CardScale), (int)MathF.Round(full.Height * CardScale));
            using var half = full.Resize(info, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            Art.SavePng(half, Path.Combine(cardDir, name + ".png"));
            cards[name] = $"BundleLoaded/Card/{name}.png";
        }
        var icons = new JsonObject();
        var backgrounds = new JsonObject();
        foreach (var t in cat.Themes)
        {
            string id = t.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            icons[id] = $"IconLocal/{id}.png";
            backgrounds[id] = $"BG/{id}.png";
        }
        var monsters = new JsonObject();
        foreach (var c in cat.Cards.Where(c => c.IsMonster)) monsters[c.Name] = $"Monters/{c.Name}.glb";
        var manifest = new JsonObject
        {
            ["icons"] = icons, ["cards"] = cards, ["backgrounds"] = backgrounds, ["monsters"] = monsters,
        };
        File.WriteAllText(ctx.PathOf("BundleLoaded.json"), manifest.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        Console.WriteLine($"  content set: {icons.Count} icons, {cards.Count} cards, {backgrounds.Count} backgrounds, {monsters.Count} monsters");
    }
}
