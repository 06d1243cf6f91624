/*
 * Writes PDFs from plain coloured faces made on the spot and reads them back through PdfReadBack,
 * so sizes and positions come from the finished file. Faces supplies the pictures and
 * PrintPdfStep.Write lays them out. Other tests check that the output is repeatable and that
 * FaceFiles puts the faces in order. Each test works in its own _dir, deleted by Dispose.
 */
using SkiaSharp;

namespace Tavro.Tools.Content.Tests;

/// <summary>The print PDFs read back as a printer sees them: the right pages, every card at 63 x 88 mm from a
/// 744 x 1039 picture, whatever size the face file had.</summary>
public class PrintPdfTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tavro-pdf-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    List<string> Faces(int count)
    {
        var files = new List<string>();
        for (int i = 0; i < count; i++)
        {
            // One face at half resolution: the PDF must still place it at full size and 300 dpi.
            int w = i == 1 ? CardFaceStep.Width / 2 : CardFaceStep.Width, h = i == 1 ? CardFaceStep.Height / 2 : CardFaceStep.Height;
            using var bmp = new SKBitmap(w, h);
            // A different red for each face; 20 * i fits in a byte up to i = 12.
            using (var c = new SKCanvas(bmp)) c.Clear(new SKColor((byte)(20 * i), 90, 160));
            string file = Path.Combine(_dir, $"Card{i:D2}.png");
            Art.SavePng(bmp, file);
            files.Add(file);
        }
        return files;
    }

    [Theory]
    [InlineData("A4", 10)]
    [InlineData("Letter", 10)]
    [InlineData("A4", 9)]
    public void EveryCardPrintsAtItsRealSize(string paperName, int cards)
    {
        var paper = paperName == "A4" ? PrintPdfStep.A4 : PrintPdfStep.Letter;
        string pdf = Path.Combine(_dir, "cards.pdf");
        PrintPdfStep.Write(paper, Faces(cards), pdf);

        var pages = PdfReadBack.Read(pdf);
        // Nine to a page, rounded up: 10 cards need 2 pages, 9 fill exactly 1.
        Assert.Equal((cards + 8) / 9, pages.Count);
        Assert.Equal(cards, pages.Sum(p => p.Pictures.Count));
        foreach (var page in pages)
        {
            Assert.Equal(paper.WidthMm, page.WidthMm, 0.1);
            Assert.Equal(paper.HeightMm, page.HeightMm, 0.1);
            foreach (var pic in page.Pictures)
            {
                Assert.Equal(63, pic.WidthMm, 0.2);
                Assert.Equal(88, pic.HeightMm, 0.2);
                Assert.Equal((CardFaceStep.Width, CardFaceStep.Height), (pic.PixelWidth, pic.PixelHeight));
                // Position plus size must stay within the page, so no card runs off the paper.
                Assert.InRange(pic.XMm, 0, page.WidthMm - pic.WidthMm);
                Assert.InRange(pic.YMm, 0, page.HeightMm - pic.HeightMm);
            }
        }
    }

    [Fact]
    public void TwoBuildsOfTheSameFacesAreIdentical()
    {
        var faces = Faces(3);
        string a = Path.Combine(_dir, "a.pdf"), b = Path.Combine(_dir, "b.pdf");
        PrintPdfStep.Write(PrintPdfStep.A4, faces, a);
        PrintPdfStep.Write(PrintPdfStep.A4, faces, b);
        // Byte equality leaves no room for a time stamp or random id that changes between builds.
        Assert.True(File.ReadAllBytes(a).AsSpan().SequenceEqual(File.ReadAllBytes(b)));
    }

    [Fact]
    public void FacesFollowTheCatalogueWithWhiteLast()
    {
        // Empty files will do, as only names and order are checked.
        foreach (var name in new[] { "White", "Zed", "Beta", "Alpha" })
            File.WriteAllBytes(Path.Combine(_dir, name + ".png"), []);
        // Beta before Alpha is the catalogue's order, not the alphabet's. Missing has no file and
        // is left out, Zed is not listed and follows the listed ones, and White closes the row.
        var order = PrintPdfStep.FaceFiles(_dir, ["Beta", "Missing", "Alpha"]).Select(Path.GetFileNameWithoutExtension);
        Assert.Equal(["Beta", "Alpha", "Zed", "White"], order);
    }
}
