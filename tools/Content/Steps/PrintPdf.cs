using PdfSharp.Drawing;
using PdfSharp.Fonts;
using PdfSharp.Pdf;
using SkiaSharp;

namespace Tavro.Tools.Content;

/// <summary>Print-ready card sheets: Print/Cards-A4.pdf and Print/Cards-Letter.pdf, nine faces a page at exactly
/// 63 x 88 mm (the size the tracker assumes), with crop marks, a reminder to print at 100 % and a 50 mm line to check
/// that the printer did.</summary>
public sealed class PrintPdfStep : IContentStep
{
    public string Name => "pdf";
    // After the faces and the picture sheets, whatever order those take.
    public int Order => 30;

    public const double CardWidthMm = 63, CardHeightMm = 88, CheckLineMm = 50;

    public static readonly Paper A4 = new("A4", 210, 297);
    public static readonly Paper Letter = new("Letter", 215.9, 279.4);

    public void Run(ContentContext ctx)
    {
        var faces = FaceFiles(ctx.PathOf("Card"), ctx.Catalog.Cards.Select(c => c.Name));
        if (faces.Count == 0) throw new InvalidOperationException("no card faces in Card/: run the cards step first");
        string dir = ctx.EnsureDir("Print");
        Parallel.ForEach(new[] { A4, Letter }, paper => Write(paper, faces, Path.Combine(dir, $"Cards-{paper.Name}.pdf")));
        Console.WriteLine($"  {faces.Count} cards on {(faces.Count + 8) / 9} pages, A4 and Letter");
    }

    /// <summary>The faces to print: the catalogue's order, then any other picture in the folder by name, the blank
    /// White card last.</summary>
    public static List<string> FaceFiles(string cardDir, IEnumerable<string> catalogue)
    {
        if (!Directory.Exists(cardDir)) return [];
        var present = Directory.GetFiles(cardDir, "*.png").ToDictionary(f => Path.GetFileNameWithoutExtension(f), StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var name in catalogue)
            if (present.Remove(name, out var file)) order.Add(file);
        present.Remove("White", out var white);
        order.AddRange(present.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Value));
        if (white != null) order.Add(white);
        return order;
    }

    public static void Write(Paper paper, IReadOnlyList<string> faces, string path)
    {
        PdfFonts.Install();
        var doc = new PdfDocument();
        doc.Info.Title = $"Tavro cards ({paper.Name})";
        doc.Info.Creator = "tavro-content";
        // Fixed dates keep two builds of the same faces byte-identical.
        doc.Info.CreationDate = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        doc.Info.ModificationDate = doc.Info.CreationDate;
        int pages = (faces.Count + 8) / 9;
        var font = new XFont(PdfFonts.Family, 7.5, XFontStyleEx.Regular);
        var bold = new XFont(PdfFonts.Family, 7.5, XFontStyleEx.Bold);
        for (int p = 0; p < pages; p++)
        {
            var page = doc.AddPage();
            page.Width = XUnit.FromMillimeter(paper.WidthMm);
            page.Height = XUnit.FromMillimeter(paper.HeightMm);
            using var g = XGraphics.FromPdfPage(page);
            var onPage = faces.Skip(p * 9).Take(9).ToList();
            var grid = Grid(paper);
            for (int i = 0; i < onPage.Count; i++)
            {
                using var image = LoadFace(onPage[i]);
                g.DrawImage(image, Pt(grid.Left + i % 3 * CardWidthMm), Pt(grid.Top + i / 3 * CardHeightMm), Pt(CardWidthMm), Pt(CardHeightMm));
            }
            DrawCropMarks(g, paper, grid, onPage.Count);
            DrawNotes(g, paper, grid, font, bold, p + 1, pages);
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var output = new MemoryStream();
        doc.Save(output, false);
        File.WriteAllBytes(path, FixIds(output.ToArray(), faces));
    }

    /// <summary>Top-left corner of the 3 x 3 grid, centred on the page, in millimetres.</summary>
    public static (double Left, double Top) Grid(Paper paper) =>
        ((paper.WidthMm - 3 * CardWidthMm) / 2, (paper.HeightMm - 3 * CardHeightMm) / 2);

    static double Pt(double mm) => mm * 72 / 25.4;

    /// <summary>A face as an opaque RGB picture of 744 x 1039 pixels, so it prints at 300 dpi; other sizes are resampled.</summary>
    static XImage LoadFace(string file)
    {
        using var src = SKBitmap.Decode(file) ?? throw new InvalidDataException($"cannot read the card face {file}");
        using var surface = SKSurface.Create(new SKImageInfo(CardFaceStep.Width, CardFaceStep.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.White);
        using var paint = new SKPaint();
        using (var img = SKImage.FromBitmap(src))
            surface.Canvas.DrawImage(img, new SKRect(0, 0, CardFaceStep.Width, CardFaceStep.Height),
                new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
        using var snap = surface.Snapshot();
        // JPEG at high quality: a page of nine faces stays a few megabytes and the tracker sees no difference.
        using var data = snap.Encode(SKEncodedImageFormat.Jpeg, 95);
        return XImage.FromStream(new MemoryStream(data.ToArray()));
    }

    /// <summary>Short lines just outside the grid where the cuts go, only beside rows and columns that hold a card.</summary>
    static void DrawCropMarks(XGraphics g, Paper paper, (double Left, double Top) grid, int count)
    {
        var pen = new XPen(XColor.FromArgb(80, 80, 80), 0.4);
        int rows = (count + 2) / 3, cols = Math.Min(3, count);
        double gap = 1.5, len = Math.Min(5, grid.Top - gap - 0.8);
        double right = grid.Left + cols * CardWidthMm, bottom = grid.Top + rows * CardHeightMm;
        for (int k = 0; k <= cols; k++)
        {
            double x = grid.Left + k * CardWidthMm;
            g.DrawLine(pen, Pt(x), Pt(grid.Top - gap - len), Pt(x), Pt(grid.Top - gap));
            g.DrawLine(pen, Pt(x), Pt(bottom + gap), Pt(x), Pt(bottom + gap + len));
        }
        for (int k = 0; k <= rows; k++)
        {
            double y = grid.Top + k * CardHeightMm;
            g.DrawLine(pen, Pt(grid.Left - gap - len), Pt(y), Pt(grid.Left - gap), Pt(y));
            g.DrawLine(pen, Pt(right + gap), Pt(y), Pt(right + gap + len), Pt(y));
        }
    }

    const string Reminder = "Print at 100 % (actual size, no \"fit to page\"). Each card is 63 x 88 mm: cut along the marks.";

    static void DrawNotes(XGraphics g, Paper paper, (double Left, double Top) grid, XFont font, XFont bold, int page, int pages)
    {
        var ink = new XSolidBrush(XColor.FromArgb(70, 70, 70));
        var pen = new XPen(XColor.FromArgb(40, 40, 40), 0.5);
        string title = $"Tavro cards - page {page} of {pages}";
        double bottomMargin = paper.HeightMm - grid.Top - 3 * CardHeightMm;
        if (bottomMargin >= 14)
        {
            // A4: the notes under the grid, the check line at its right.
            double y = grid.Top + 3 * CardHeightMm + 8.5;
            g.DrawString(title, bold, ink, Pt(grid.Left), Pt(y));
            g.DrawString(Reminder, font, ink, Pt(grid.Left), Pt(y + 3.4));
            double x1 = grid.Left + 3 * CardWidthMm, x0 = x1 - CheckLineMm;
            DrawCheckLine(g, pen, x0, y - 1, x1, y - 1, vertical: false);
            g.DrawString("this line is 50 mm", font, ink, Pt(x0 + 12), Pt(y + 3.4));
        }
        else
        {
            // Letter: too little room above and below, so the notes run up the left margin and the check line down
            // the right one.
            double cx = grid.Left / 2, cy = paper.HeightMm / 2;
            var state = g.Save();
            g.RotateAtTransform(-90, new XPoint(Pt(cx), Pt(cy)));
            g.DrawString(title + ". " + Reminder, font, ink, new XRect(Pt(cx - 130), Pt(cy - 2), Pt(260), Pt(4)), XStringFormats.Center);
            g.Restore(state);
            double x = paper.WidthMm - grid.Left / 2 + 1.5, y0 = cy - CheckLineMm / 2;
            DrawCheckLine(g, pen, x, y0, x, y0 + CheckLineMm, vertical: true);
            state = g.Save();
            g.RotateAtTransform(90, new XPoint(Pt(x - 3.2), Pt(cy)));
            g.DrawString("this line is 50 mm", font, ink, new XRect(Pt(x - 3.2 - 20), Pt(cy - 2), Pt(40), Pt(4)), XStringFormats.Center);
            g.Restore(state);
        }
    }

    static void DrawCheckLine(XGraphics g, XPen pen, double x0, double y0, double x1, double y1, bool vertical)
    {
        g.DrawLine(pen, Pt(x0), Pt(y0), Pt(x1), Pt(y1));
        // End ticks across the line, so the length is read between them.
        double t = 1.5;
        if (vertical)
        {
            g.DrawLine(pen, Pt(x0 - t), Pt(y0), Pt(x0 + t), Pt(y0));
            g.DrawLine(pen, Pt(x1 - t), Pt(y1), Pt(x1 + t), Pt(y1));
        }
        else
        {
            g.DrawLine(pen, Pt(x0), Pt(y0 - t), Pt(x0), Pt(y0 + t));
            g.DrawLine(pen, Pt(x1), Pt(y1 - t), Pt(x1), Pt(y1 + t));
        }
    }

    /// <summary>The document id is random per save; derive it from the faces instead so the file is reproducible.</summary>
    static byte[] FixIds(byte[] pdf, IReadOnlyList<string> faces)
    {
        using var sha = System.Security.Cryptography.SHA256.Create();
        foreach (var f in faces) { var b = File.ReadAllBytes(f); sha.TransformBlock(b, 0, b.Length, null, 0); }
        sha.TransformFinalBlock([], 0, 0);
        string id = Convert.ToHexString(sha.Hash!, 0, 16);
        var text = System.Text.Encoding.Latin1.GetString(pdf);
        text = System.Text.RegularExpressions.Regex.Replace(text, @"/ID\s*\[\s*<[0-9A-Fa-f]+>\s*<[0-9A-Fa-f]+>\s*\]",
            m => $"/ID[<{id}><{id}>]".PadRight(m.Length));
        // Font subsets carry a random six-letter tag, and the metadata random uuids: number them in order instead.
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        text = System.Text.RegularExpressions.Regex.Replace(text, @"(?<=/)[A-Z]{6}(?=\+)",
            m => tags.TryGetValue(m.Value, out var t) ? t : tags[m.Value] = "TAVRO" + (char)('A' + tags.Count % 26));
        int uuids = 0;
        text = System.Text.RegularExpressions.Regex.Replace(text, @"uuid:[0-9a-fA-F-]{36}",
            _ => "uuid:" + id[..8] + "-0000-4000-8000-" + (++uuids).ToString("D12"));
        return System.Text.Encoding.Latin1.GetBytes(text);
    }
}

public sealed record Paper(string Name, double WidthMm, double HeightMm);

/// <summary>Hands the PDF library the DejaVu faces the card faces use (it finds no fonts on Linux by itself).</summary>
public sealed class PdfFonts : IFontResolver
{
    public const string Family = "DejaVu Sans";
    const string Folder = "/usr/share/fonts/truetype/dejavu";
    static readonly object Gate = new();

    public static void Install()
    {
        lock (Gate)
            if (GlobalFontSettings.FontResolver is not PdfFonts) GlobalFontSettings.FontResolver = new PdfFonts();
    }

    public FontResolverInfo? ResolveTypeface(string familyName, bool isBold, bool isItalic) =>
        new(isBold ? "DejaVuSans-Bold" : "DejaVuSans");

    public byte[]? GetFont(string faceName)
    {
        string path = Path.Combine(Folder, faceName + ".ttf");
        if (!File.Exists(path)) throw new FileNotFoundException($"font {path} not found (install fonts-dejavu-core)", path);
        return File.ReadAllBytes(path);
    }
}
