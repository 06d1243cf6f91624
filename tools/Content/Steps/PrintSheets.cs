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
        foreach (var old in Directory.GetFiles(dir, "Sheet*.png")) File.Delete(old);
        int pages = (names.Count + 8) / 9;
        for (int page = 0; page < pages; page++)
        {
            using var bmp = RenderPage(ctx, names.Skip(page * 9).Take(9).ToList(), page + 1, pages);
            Art.SavePng(bmp, Path.Combine(dir, $"Sheet{page + 1}.png"), Png.PrintDpi);
        }
        Console.WriteLine($"  {pages} A4 pages");
    }

    /// <summary>Cut marks for the places that hold a card (filled row by row, three a row): along each card edge, just
    /// outside the block of cards, so a short last page has no marks for places left empty.</summary>
    public static List<(float X0, float Y0, float X1, float Y1)> CutMarks(int count, int left, int top)
    {
        const int cw = CardFaceStep.Width, ch = CardFaceStep.Height, near = 12, far = 60;
        var marks = new List<(float, float, float, float)>();
        int rows = (count + 2) / 3;
        for (int r = 0; r < rows; r++)
        {
            int inRow = Math.Min(3, count - r * 3);
            float xl = left, xr = left + inRow * cw;
            foreach (float y in new float[] { top + r * ch, top + (r + 1) * ch })
            {
                marks.Add((xl - far, y, xl - near, y));
                marks.Add((xr + near, y, xr + far, y));
            }
        }
        for (int col = 0; col < Math.Min(3, count); col++)
        {
            int inCol = (count - col + 2) / 3;
            float yt = top, yb = top + inCol * ch;
            foreach (float x in new float[] { left + col * cw, left + (col + 1) * cw })
            {
                marks.Add((x, yt - far, x, yt - near));
                marks.Add((x, yb + near, x, yb + far));
            }
        }
        // A mark beside a short row or column could run along a neighbouring card's edge: only marks on paper stay.
        bool OnCard((float X0, float Y0, float X1, float Y1) m)
        {
            for (int i = 0; i < count; i++)
            {
                float cx0 = left + i % 3 * cw, cy0 = top + i / 3 * ch;
                if (MathF.Max(m.X0, m.X1) >= cx0 && MathF.Min(m.X0, m.X1) <= cx0 + cw && MathF.Max(m.Y0, m.Y1) >= cy0 && MathF.Min(m.Y0, m.Y1) <= cy0 + ch)
                    return true;
            }
            return false;
        }
        return marks.Distinct().Where(m => !OnCard(m)).ToList();
    }

    public static SKBitmap RenderPage(ContentContext ctx, List<string> names, int page, int pages)
    {
        const int cw = CardFaceStep.Width, ch = CardFaceStep.Height;
        int left = (PageW - 3 * cw) / 2, top = (PageH - 3 * ch) / 2;
        var bmp = new SKBitmap(PageW, PageH, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.White);
        using var mark = new SKPaint { Color = new SKColor(90, 90, 90), StrokeWidth = 2 };
        for (int i = 0; i < names.Count; i++)
        {
            int x = left + (i % 3) * cw, y = top + (i / 3) * ch;
            using var face = SKBitmap.Decode(ctx.PathOf("Card", names[i] + ".png"));
            if (face != null) c.DrawBitmap(face, new SKRect(x, y, x + cw, y + ch));
        }
        foreach (var (x0, y0, x1, y1) in CutMarks(names.Count, left, top)) c.DrawLine(x0, y0, x1, y1, mark);
        using var ink = new SKPaint { Color = new SKColor(90, 90, 90), IsAntialias = true };
        using var font = new SKFont(Art.Face(false, false), 34);
        c.DrawText($"Tavro cards - page {page} of {pages} - print at 100% on A4, cut along the marks (63 x 88 mm)",
            PageW / 2f, PageH - 70, SKTextAlign.Center, font, ink);
        return bmp;
    }
}
