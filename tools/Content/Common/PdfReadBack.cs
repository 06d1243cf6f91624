/*
 * Reports each page's size and, for each image the page content draws directly, its position,
 * printed size and pixel size. Read walks the content operators in order, carrying the current
 * transform and a stack of saved ones, and records a picture when a Do operator names an entry
 * that ImagesOf found in the page's resources. The transform and the stack start afresh on each
 * page.
 */
using PdfSharp.Pdf;
using PdfSharp.Pdf.Advanced;
using PdfSharp.Pdf.Content;
using PdfSharp.Pdf.Content.Objects;
using PdfSharp.Pdf.IO;

namespace Tavro.Tools.Content;

/// <summary>What a printer will make of a PDF: each page's size and where each picture lands, in millimetres.
/// Reads the drawing operators themselves (transform stack and all), so it checks the file rather than our intent.</summary>
public static class PdfReadBack
{
    /// <summary>
    /// PDF's y axis points up, so XMm and YMm give the lower left corner.
    /// </summary>
    public sealed record Picture(double XMm, double YMm, double WidthMm, double HeightMm, int PixelWidth, int PixelHeight);
    public sealed record Page(double WidthMm, double HeightMm, List<Picture> Pictures);

    public static List<Page> Read(string path)
    {
        using var doc = PdfReader.Open(path, PdfDocumentOpenMode.Import);
        var pages = new List<Page>();
        foreach (var page in doc.Pages)
        {
            var pictures = new List<Picture>();
            var images = ImagesOf(page);
            var stack = new Stack<double[]>();
            double[] ctm = [1, 0, 0, 1, 0, 0];
            foreach (var op in Operators(ContentReader.ReadContent(page)))
            {
                switch (op.OpCode.OpCodeName)
                {
                    // Pushing the array without a copy works because Multiply builds a new one and
                    // never edits its inputs.
                    case OpCodeName.q: stack.Push(ctm); break;
                    // A Q without a matching q is ignored.
                    case OpCodeName.Q: if (stack.Count > 0) ctm = stack.Pop(); break;
                    case OpCodeName.cm:
                        var m = op.Operands.Select(Number).ToArray();
                        if (m.Length == 6) ctm = Multiply(m, ctm);
                        break;
                    // Form XObjects are not in the image table, so they are passed over and
                    // pictures nested in them are not reported.
                    case OpCodeName.Do when op.Operands.Count == 1 && op.Operands[0] is CName name && images.TryGetValue(name.Name, out var px):
                        // The unit square mapped by the current transform; pictures here are never rotated.
                        double w = Math.Abs(ctm[0]) + Math.Abs(ctm[2]), h = Math.Abs(ctm[1]) + Math.Abs(ctm[3]);
                        // A negative scale mirrors the picture and moves its left edge: scale -100
                        // at offset 300 covers 200 to 300.
                        double x = Math.Min(ctm[4], ctm[4] + ctm[0]), y = Math.Min(ctm[5], ctm[5] + ctm[3]);
                        pictures.Add(new Picture(Mm(x), Mm(y), Mm(w), Mm(h), px.W, px.H));
                        break;
                }
            }
            pages.Add(new Page(page.Width.Millimeter, page.Height.Millimeter, pictures));
        }
        return pages;
    }

    /// <summary>
    /// A point is 1/72 inch, so 72 points give 25.4 mm.
    /// </summary>
    static double Mm(double pt) => pt * 25.4 / 72;

    static IEnumerable<COperator> Operators(CSequence seq)
    {
        foreach (var item in seq)
        {
            if (item is COperator op) yield return op;
            else if (item is CSequence inner) foreach (var o in Operators(inner)) yield return o;
        }
    }

    /// <summary>
    /// An operand that is not a number becomes NaN, which carries through into the positions
    /// instead of throwing.
    /// </summary>
    static double Number(CObject o) => o switch
    {
        CReal r => r.Value,
        CInteger i => i.Value,
        _ => double.NaN,
    };

    // Row vector convention of PDF: the new matrix applies before the current one.
    static double[] Multiply(double[] a, double[] b) =>
    [
        a[0] * b[0] + a[1] * b[2], a[0] * b[1] + a[1] * b[3],
        a[2] * b[0] + a[3] * b[2], a[2] * b[1] + a[3] * b[3],
        a[4] * b[0] + a[5] * b[2] + b[4], a[4] * b[1] + a[5] * b[3] + b[5],
    ];

    static Dictionary<string, (int W, int H)> ImagesOf(PdfPage page)
    {
        var found = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        var xobjects = page.Resources.Elements.GetDictionary("/XObject");
        if (xobjects == null) return found;
        foreach (var key in xobjects.Elements.Keys)
        {
            var item = xobjects.Elements[key];
            // Only entries held as indirect references are considered.
            if ((item as PdfReference)?.Value is PdfDictionary d && d.Elements.GetName("/Subtype") == "/Image")
                found[key] = (d.Elements.GetInteger("/Width"), d.Elements.GetInteger("/Height"));
        }
        return found;
    }
}
