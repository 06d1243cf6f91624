/*
 * Builds monsters.png and cards.png from content that already exists. Write renders the models
 * into a temporary folder, lists those pictures and the finished card faces in ordinal name order,
 * and passes each list to Grid, which tiles it into one image. It returns 0 on success and 1 when
 * a content folder is missing or the renders fail.
 */
using SkiaSharp;

namespace Tavro.Tools.Content;

/// <summary>Two overview pictures for the documentation: every monster as its card shows it, and every card face.
/// Small cells keep each picture light enough for the README.</summary>
public static class ContactSheets
{
    public static int Write(string content, string outDir)
    {
        Directory.CreateDirectory(outDir);
        string models = Path.Combine(content, "Monters"), faces = Path.Combine(content, "Card");
        if (!Directory.Exists(models) || !Directory.Exists(faces)) { Console.Error.WriteLine($"no content in {content}"); return 1; }
        string shots = Directory.CreateTempSubdirectory("tavro-contact-").FullName;
        try
        {
            if (!Viewer.Portraits.Make(models, shots, 300, 300)) return 1;
            var monsters = Directory.GetFiles(shots, "*.png").OrderBy(f => f, StringComparer.Ordinal).ToList();
            Grid(monsters, 6, 220, 220, Path.Combine(outDir, "monsters.png"), new SKColor(28, 30, 40), label: true);
            var cards = Directory.GetFiles(faces, "*.png").OrderBy(f => f, StringComparer.Ordinal).ToList();
            // Cells of 150 x 209 keep nearly the 744 x 1039 shape of a face; Grid stretches each
            // picture to fill its cell, so another ratio would distort it.
            Grid(cards, 9, 150, 209, Path.Combine(outDir, "cards.png"), new SKColor(40, 40, 44), label: false);
            Console.WriteLine($"contact sheets written to {outDir}");
            return 0;
        }
        finally
        {
            Directory.Delete(shots, true);
        }
    }

    static void Grid(List<string> files, int columns, int cellW, int cellH, string path, SKColor back, bool label)
    {
        const int pad = 8, labelH = 26;
        // Rounds up so a partly filled last row gets its space: 13 files in 6 columns give 18 / 6
        // = 3 rows.
        int rows = (files.Count + columns - 1) / columns;
        int lh = label ? labelH : 0;
        using var bmp = new SKBitmap(columns * (cellW + pad) + pad, rows * (cellH + lh + pad) + pad, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(back);
            using var text = new SKPaint { Color = new SKColor(230, 230, 240), IsAntialias = true };
            using var font = new SKFont(Art.Face(false, true), 15);
            using var cell = new SKPaint { Color = Art.Mix(back, SKColors.White, 0.08f), IsAntialias = true };
            for (int i = 0; i < files.Count; i++)
            {
                // Column is the remainder and row the quotient. In the monster sheet, file 7 lands
                // at x = 8 + 228 = 236 and y = 8 + 254 = 262.
                float x = pad + i % columns * (cellW + pad), y = pad + i / columns * (cellH + lh + pad);
                using var img = SKBitmap.Decode(files[i]);
                // An unreadable picture leaves its cell empty, and the others keep their places.
                if (img == null) continue;
                if (label) c.DrawRoundRect(new SKRect(x, y, x + cellW, y + cellH), 8, 8, cell);
                c.DrawBitmap(img, new SKRect(x, y, x + cellW, y + cellH), new SKPaint { IsAntialias = true });
                if (label) c.DrawText(Path.GetFileNameWithoutExtension(files[i]), x + cellW / 2f, y + cellH + 18, SKTextAlign.Center, font, text);
            }
        }
        Art.SavePng(bmp, path);
    }
}
