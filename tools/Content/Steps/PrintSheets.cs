/*
 * Lays the finished card PNGs out on A4 pages, nine to a page, with the white card last. Run
 * splits the names into pages and RenderPage places the faces, cut marks and caption. It reads the
 * files CardFaceStep writes, so that step must have run.
 */
using SkiaSharp;

namespace Tavro.Tools.Content;

/// <summary>A4 pages at 300 dpi, nine faces a page with cut marks, for printing the cards the webcam tracks.</summary>
public sealed class PrintSheetStep : IContentStep
{
    public string Name => "print";
    public int Order => 20;

    public const int PageW = 2480, PageH = 3508;

    public void Run(ContentContext ctx)
    {
        var names = ctx.Catalog.Cards.Select(c => c.Name).Append("White").ToList();
        string dir = ctx.EnsureDir("Print");
        // Removes earlier pages first, since a shorter card list would otherwise leave old high
        // numbered sheets behind.
        foreach (var old in Directory.GetFiles(dir, "Sheet*.png")) File.Delete(old);
        // Rounds up: 9 names give 17 / 9 = 1 page, 10 give 2.
        int pages = (names.Count + 8) / 9;
        for (int page = 0; page < pages; page++)
        {
            using var bmp = RenderPage(ctx, names.Skip(page * 9).Take(9).ToList(), page + 1, pages);
            Art.SavePng(bmp, Path.Combine(dir, $"Sheet{page + 1}.png"));
        }
        Console.WriteLine($"  {pages} A4 pages");
    }

    public static SKBitmap RenderPage(ContentContext ctx, List<string> names, int page, int pages)
    {
        const int cw = CardFaceStep.Width, ch = CardFaceStep.Height;
        // Centres the grid: (2480 - 2232) / 2 = 124 pixels at the left, and 391 / 2 = 195 at the
        // top.
        int left = (PageW - 3 * cw) / 2, top = (PageH - 3 * ch) / 2;
        var bmp = new SKBitmap(PageW, PageH, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.White);
        using var mark = new SKPaint { Color = new SKColor(90, 90, 90), StrokeWidth = 2 };
        for (int i = 0; i < names.Count; i++)
        {
            int x = left + (i % 3) * cw, y = top + (i / 3) * ch;
            using var face = SKBitmap.Decode(ctx.PathOf("Card", names[i] + ".png"));
            // A PNG that cannot be decoded leaves its slot white, and the other cards keep their
            // places.
            if (face != null) c.DrawBitmap(face, new SKRect(x, y, x + cw, y + ch));
        }
        // Cut marks along the grid lines, outside the cards.
        for (int k = 0; k <= 3; k++)
        {
            // Four lines each way bound three cards. Marks stop 12 pixels short of the faces.
            float gx = left + k * cw, gy = top + k * ch;
            c.DrawLine(gx, top - 60, gx, top - 12, mark);
            c.DrawLine(gx, top + 3 * ch + 12, gx, top + 3 * ch + 60, mark);
            c.DrawLine(left - 60, gy, left - 12, gy, mark);
            c.DrawLine(left + 3 * cw + 12, gy, left + 3 * cw + 60, gy, mark);
        }
        using var ink = new SKPaint { Color = new SKColor(90, 90, 90), IsAntialias = true };
        using var font = new SKFont(Art.Face(false, false), 34);
        c.DrawText($"Tavro cards - page {page} of {pages} - print at 100% on A4, cut along the marks (63 x 88 mm)",
            PageW / 2f, PageH - 70, SKTextAlign.Center, font, ink);
        return bmp;
    }
}
