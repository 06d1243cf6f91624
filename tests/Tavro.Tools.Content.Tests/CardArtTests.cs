/*
 * Checks the committed card pictures and the code that stamps and lays out cards for print. For
 * likeness, ArtWindow turns each face's picture into a small grey grid, Correlation scores two
 * grids, and the worst pair decides. The 300 dpi test reads the density stored in the committed
 * PNGs. The remaining tests use the catalogue in data/ or values made on the spot, so they need no
 * committed pictures.
 */
using SkiaSharp;

namespace Tavro.Tools.Content.Tests;

/// <summary>Card pictures a player tells apart at a glance, and print files that print at size.</summary>
public class CardArtTests
{
    /// <summary>
    /// Throws instead of guessing a folder, since the tests would otherwise look for content in the
    /// wrong place.
    /// </summary>
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tavro.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }

    /// <summary>
    /// Crops to CardFace.ArtRect, so whatever lies outside it has no say in the score, then shrinks
    /// to 128 x 128 so that broad shapes count more than fine detail.
    /// </summary>
    static float[] ArtWindow(string file)
    {
        using var face = SKBitmap.Decode(file);
        var r = CardFace.ArtRect;
        using var art = new SKBitmap((int)r.Width, (int)r.Height);
        // ExtractSubset shares pixels with face rather than copying them, so face must live until
        // small is made.
        face.ExtractSubset(art, SKRectI.Round(r));
        using var small = art.Copy().Resize(new SKImageInfo(128, 128), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        var g = new float[128 * 128];
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                var c = small.GetPixel(x, y);
                // The weights add up to 1, so grey stays within 0 to 255.
                g[y * 128 + x] = 0.299f * c.Red + 0.587f * c.Green + 0.114f * c.Blue;
            }
        return g;
    }

    /// <summary>
    /// Pearson correlation of two grids of equal length: 1 is the same pattern whatever its
    /// brightness or contrast, 0 is unrelated, -1 is inverted. For {0, 1} and {10, 30}, sab is 10,
    /// saa 0.5 and sbb 200, and 10 / sqrt(100) = 1. The 1e-9 floor keeps a flat picture from
    /// dividing by zero; it scores 0.
    /// </summary>
    static float Correlation(float[] a, float[] b)
    {
        double ma = a.Average(), mb = b.Average(), sab = 0, saa = 0, sbb = 0;
        for (int i = 0; i < a.Length; i++) { sab += (a[i] - ma) * (b[i] - mb); saa += (a[i] - ma) * (a[i] - ma); sbb += (b[i] - mb) * (b[i] - mb); }
        return (float)(sab / Math.Sqrt(Math.Max(saa * sbb, 1e-9)));
    }

    [Fact]
    public void NoTwoCardPicturesLookAlike()
    {
        string dir = Path.Combine(RepoRoot(), "content", "Card");
        var files = Directory.GetFiles(dir, "*.png").OrderBy(f => f, StringComparer.Ordinal).ToList();
        // With a near-empty folder there would be few or no pairs left to fail.
        Assert.True(files.Count > 30, "the committed card faces are missing");
        var arts = files.Select(f => (Name: Path.GetFileNameWithoutExtension(f), Grey: ArtWindow(f))).ToList();
        var pairs = new List<(float Score, string Pair)>();
        for (int i = 0; i < arts.Count; i++)
            for (int j = i + 1; j < arts.Count; j++)
                pairs.Add((Correlation(arts[i].Grey, arts[j].Grey), arts[i].Name + " / " + arts[j].Name));
        var worst = pairs.MaxBy(p => p.Score);
        // Printed before the assertion, so the closest pairs are on record when it fails too.
        Console.WriteLine("closest pictures: " + string.Join("; ", pairs.OrderByDescending(p => p.Score).Take(3).Select(p => $"{p.Pair} {p.Score:0.00}")));
        Assert.True(worst.Score <= 0.6f, $"{worst.Pair} correlate {worst.Score:0.00}");
    }

    [Fact]
    public void SpellsAndTrapsEachShowTheirOwnDeed()
    {
        var cat = Catalog.Load(Path.Combine(RepoRoot(), "data"));
        var scenes = cat.Cards.Where(c => !c.IsMonster).Select(c => (c.Name, Scene: SpellArt.SceneOf(c))).ToList();
        Assert.NotEmpty(scenes);
        foreach (var g in scenes.GroupBy(s => s.Scene).Where(g => g.Count() > 1))
            Assert.Fail($"{string.Join(" / ", g.Select(s => s.Name))} share the {g.Key} picture");
    }

    [Fact]
    public void CommittedFacesAndSheetsSayTheyAre300Dpi()
    {
        string root = Path.Combine(RepoRoot(), "content");
        var files = Directory.GetFiles(Path.Combine(root, "Card"), "*.png").Concat(Directory.GetFiles(Path.Combine(root, "Print"), "*.png")).ToList();
        Assert.NotEmpty(files);
        foreach (var f in files) Assert.True(Png.DpiOf(File.ReadAllBytes(f)) == 300, $"{Path.GetFileName(f)} does not say 300 dpi");
    }

    [Fact]
    public void DpiChunkIsWrittenOnceAndThePictureStillDecodes()
    {
        using var bmp = new SKBitmap(8, 8);
        bmp.Erase(SKColors.Teal);
        using var data = bmp.PeekPixels().Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))!;
        // Stamped twice with different values: the second call must replace the first chunk, not
        // add another.
        var twice = Png.WithDpi(Png.WithDpi(data.ToArray(), 150), 300);
        Assert.Equal(300, Png.DpiOf(twice));
        int count = 0;
        // Searches the raw bytes for the chunk's type name, so a leftover duplicate is found even
        // if DpiOf reads just one.
        for (int i = 0; i + 4 <= twice.Length; i++) if (twice[i] == 'p' && twice[i + 1] == 'H' && twice[i + 2] == 'Y' && twice[i + 3] == 's') count++;
        Assert.Equal(1, count);
        using var back = SKBitmap.Decode(twice);
        Assert.Equal(SKColors.Teal, back.GetPixel(3, 3));
        // The encoder's own output carries no density, which DpiOf reports as 0.
        Assert.Equal(0, Png.DpiOf(data.ToArray()));
    }

    /// <summary>
    /// Cards fill rows of three: 9 and 6 are full rows, while 7, 4 and 1 end in a row with a single
    /// card, where no mark may stand for a missing neighbour.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(7)]
    [InlineData(6)]
    [InlineData(4)]
    [InlineData(1)]
    public void CutMarksOnlyMarkPlacesThatHoldACard(int count)
    {
        const int left = 124, top = 195, cw = CardFaceStep.Width, ch = CardFaceStep.Height;
        var marks = PrintSheetStep.CutMarks(count, left, top);
        // Card 4 is column 1, row 1, so it sits at left + cw, top + ch.
        var cards = Enumerable.Range(0, count).Select(i => SKRect.Create(left + i % 3 * cw, top + i / 3 * ch, cw, ch)).ToList();
        Assert.NotEmpty(marks);
        foreach (var (x0, y0, x1, y1) in marks)
        {
            var seg = new SKRect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Max(x0, x1), MathF.Max(y0, y1));
            // The bounds are inclusive, so a mark that merely touches a card's edge fails as well.
            Assert.DoesNotContain(cards, c => seg.Right >= c.Left && seg.Left <= c.Right && seg.Bottom >= c.Top && seg.Top <= c.Bottom);
            // Each mark continues an edge of a card, starting just off that card's corner.
            bool vertical = x0 == x1;
            Assert.Contains(cards, c => vertical
                ? (x0 == c.Left || x0 == c.Right) && (MathF.Abs(seg.Bottom - c.Top) <= 12 || MathF.Abs(seg.Top - c.Bottom) <= 12)
                : (y0 == c.Top || y0 == c.Bottom) && (MathF.Abs(seg.Right - c.Left) <= 12 || MathF.Abs(seg.Left - c.Right) <= 12));
        }
        if (count == 9) Assert.Equal(16, marks.Count); // four lines each way, a mark at both ends
    }
}
