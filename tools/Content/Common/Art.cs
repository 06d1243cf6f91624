/*
 * Supplies the drawing helpers that the picture code builds on: attribute palettes, colour mixing,
 * cached typefaces, star and polygon outlines, fitted and wrapped text, PNG output and a noise
 * field. Saving a surface snapshots it into a bitmap and hands that to the bitmap overload, which
 * encodes it, lets Png stamp the resolution when one is given, and writes the file. Noise fills
 * its tables once from an Rng and only reads them afterwards, so the same generator state gives
 * the same field.
 */
using SkiaSharp;

namespace Tavro.Tools.Content;

/// <summary>Colours, fonts and PNG output shared by the picture steps.</summary>
public static class Art
{
    /// <summary>
    /// Keys are case-sensitive, and NONE must stay because ColoursOf indexes it for an attribute it
    /// does not find.
    /// </summary>
    public static readonly Dictionary<string, (SKColor Main, SKColor Light, SKColor Dark)> AttributeColours = new()
    {
        ["NONE"] = (new SKColor(150, 150, 160), new SKColor(220, 220, 228), new SKColor(60, 60, 70)),
        ["ALL"] = (new SKColor(170, 140, 200), new SKColor(230, 215, 245), new SKColor(70, 50, 90)),
        ["LIGHT"] = (new SKColor(250, 210, 90), new SKColor(255, 248, 205), new SKColor(150, 100, 20)),
        ["WATER"] = (new SKColor(50, 130, 220), new SKColor(170, 220, 255), new SKColor(15, 40, 100)),
        ["EARTH"] = (new SKColor(150, 110, 60), new SKColor(215, 190, 140), new SKColor(70, 50, 25)),
        ["WIND"] = (new SKColor(70, 190, 140), new SKColor(190, 245, 215), new SKColor(20, 80, 60)),
        ["FIRE"] = (new SKColor(230, 80, 30), new SKColor(255, 200, 110), new SKColor(110, 20, 10)),
        ["DARK"] = (new SKColor(110, 50, 150), new SKColor(200, 150, 230), new SKColor(30, 10, 45)),
        ["DIVINE"] = (new SKColor(230, 180, 60), new SKColor(255, 240, 190), new SKColor(120, 70, 10)),
    };

    public static (SKColor Main, SKColor Light, SKColor Dark) ColoursOf(string attribute) =>
        AttributeColours.TryGetValue(attribute, out var c) ? c : AttributeColours["NONE"];

    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        // The casts truncate, so 0 and 255 mixed at 0.5 give 127. Alpha is mixed too.
        return new SKColor((byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
            (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));
    }

    /// <summary>
    /// C# keeps the sign of a remainder, hence the second wrap: -30 becomes 330. Saturation and
    /// value come in as 0 to 1.
    /// </summary>
    public static SKColor Hsv(float h, float s, float v) => SKColor.FromHsv(((h % 360) + 360) % 360, s * 100, v * 100);

    private static readonly Dictionary<string, SKTypeface> Faces = [];

    /// <summary>DejaVu from the system fonts when present; Skia's default face otherwise.</summary>
    public static SKTypeface Face(bool serif, bool bold)
    {
        string file = (serif ? "DejaVuSerif" : "DejaVuSans") + (bold ? "-Bold" : "") + ".ttf";
        lock (Faces)
        {
            if (Faces.TryGetValue(file, out var f)) return f;
            string path = Path.Combine("/usr/share/fonts/truetype/dejavu", file);
            f = File.Exists(path) ? SKTypeface.FromFile(path) : null;
            // Null covers both a missing file and one that Skia could not load.
            if (f == null)
            {
                // Without it card texts may not show at all: say so rather than ship blank names.
                Console.Error.WriteLine($"warning: font {path} not found (install fonts-dejavu); using the default face");
                f = SKTypeface.Default;
            }
            // The fallback is cached too, so the warning appears once per file name. Callers share
            // the typeface and must not dispose it.
            Faces[file] = f;
            return f;
        }
    }

    /// <summary>Writes a PNG; with <paramref name="dpi"/> the file says its print resolution, so it prints at size.</summary>
    public static void SavePng(SKBitmap bmp, string path, int dpi = 0)
    {
        // The path needs a directory part, because CreateDirectory does not accept what
        // GetDirectoryName returns for a bare file name.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var pix = bmp.PeekPixels();
        using var data = pix.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
            ?? throw new InvalidOperationException("PNG encoding failed for " + path);
        var bytes = data.ToArray();
        File.WriteAllBytes(path, dpi > 0 ? Png.WithDpi(bytes, dpi) : bytes);
    }

    public static void SavePng(SKSurface surface, string path)
    {
        using var img = surface.Snapshot();
        using var bmp = SKBitmap.FromImage(img);
        SavePng(bmp, path);
    }

    public static SKPath StarPath(float cx, float cy, float rOuter, float rInner, int points, float rotation = -MathF.PI / 2)
    {
        var p = new SKPath();
        // Outer and inner corners alternate, so 5 points give 10 corners 36 degrees apart. With y
        // growing downwards, the default rotation puts the first tip at the top.
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? rOuter : rInner;
            float a = rotation + i * MathF.PI / points;
            float x = cx + r * MathF.Cos(a), y = cy + r * MathF.Sin(a);
            if (i == 0) p.MoveTo(x, y); else p.LineTo(x, y);
        }
        p.Close();
        return p;
    }

    public static SKPath PolygonPath(float cx, float cy, float r, int sides, float rotation)
    {
        var p = new SKPath();
        for (int i = 0; i < sides; i++)
        {
            float a = rotation + i * 2 * MathF.PI / sides;
            float x = cx + r * MathF.Cos(a), y = cy + r * MathF.Sin(a);
            if (i == 0) p.MoveTo(x, y); else p.LineTo(x, y);
        }
        p.Close();
        return p;
    }

    /// <summary>Draws text shrunk to fit maxWidth.</summary>
    public static void FitText(SKCanvas c, string text, float x, float y, float maxWidth, float size, SKTypeface face, SKPaint paint,
        SKTextAlign align = SKTextAlign.Left)
    {
        using var font = new SKFont(face, size);
        float w = font.MeasureText(text);
        // Width grows in step with size, so text 200 wide at size 40 drops to size 30 for a limit
        // of 150. Shorter text is never enlarged.
        if (w > maxWidth) font.Size = size * maxWidth / w;
        c.DrawText(text, x, y, align, font, paint);
    }

    /// <summary>Greedy word wrap into lines no wider than width.</summary>
    public static List<string> Wrap(string text, SKFont font, float width)
    {
        var lines = new List<string>();
        foreach (var para in text.Replace("\r", "").Split('\n'))
        {
            string line = "";
            foreach (var word in para.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                // A word wider than the limit still gets a line of its own and is not split, so
                // such a line overruns.
                if (font.MeasureText(candidate) <= width || line.Length == 0) line = candidate;
                else { lines.Add(line); line = word; }
            }
            // Runs for blank paragraphs as well, which keeps empty lines in the result.
            lines.Add(line);
        }
        return lines;
    }
}

/// <summary>Value noise with octaves; cheap and fully deterministic.</summary>
public sealed class Noise
{
    private readonly int[] _perm = new int[512];
    private readonly float[] _values = new float[256];

    public Noise(Rng rng)
    {
        var p = Enumerable.Range(0, 256).ToArray();
        // Fisher-Yates shuffle; the upper bound is exclusive, so j can equal i.
        for (int i = 255; i > 0; i--) { int j = rng.Int(0, i + 1); (p[i], p[j]) = (p[j], p[i]); }
        for (int i = 0; i < 512; i++) _perm[i] = p[i & 255];
        for (int i = 0; i < 256; i++) _values[i] = rng.Next();
    }

    /// <summary>
    /// Masking wraps negative coordinates too (-1 becomes 255), so the field repeats every 256
    /// cells both ways.
    /// </summary>
    private float Lattice(int x, int y) => _values[_perm[(_perm[x & 255] + y) & 511]];

    public float Value(float x, float y)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        // Smoothstep has zero slope at 0 and 1, which hides creases at cell borders.
        float u = fx * fx * (3 - 2 * fx), v = fy * fy * (3 - 2 * fy);
        float a = Lattice(xi, yi), b = Lattice(xi + 1, yi), c = Lattice(xi, yi + 1), d = Lattice(xi + 1, yi + 1);
        return a + (b - a) * u + (c - a) * v + (a - b - c + d) * u * v;
    }

    public float Fbm(float x, float y, int octaves)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            sum += amp * Value(x, y);
            norm += amp;
            x = x * 2.03f + 17.1f; y = y * 2.03f + 5.3f;
            amp *= 0.5f;
        }
        // Dividing by the summed weights (0.875 for three octaves) keeps the result within 0 to 1.
        // At least one octave is needed, or this is 0 / 0.
        return sum / norm;
    }
}
