using OpenCvSharp;

namespace Tavro.Tools.Track;

/// <summary>
/// Card faces drawn from a seed, for tests and benchmarks that must not depend on the content:
/// a framed face with a name box, art of noise and shapes, and a text box.
/// </summary>
public static class SyntheticCards
{
    public const int Width = 315;
    public const int Height = 440;

    private static readonly string[] Syllables = { "va", "ro", "ke", "mi", "zu", "tal", "or", "in", "qua", "sel", "dri", "mon", "ek", "fyr", "lo", "ban" };

    /// <summary>An invented card name for index <paramref name="i"/> (stable across runs).</summary>
    public static string NameFor(int i)
    {
        var r = new Random(i * 31 + 7);
        string a = Syllables[r.Next(Syllables.Length)] + Syllables[r.Next(Syllables.Length)];
        string b = Syllables[r.Next(Syllables.Length)] + Syllables[r.Next(Syllables.Length)] + Syllables[r.Next(Syllables.Length)];
        return char.ToUpperInvariant(a[0]) + a[1..] + " " + char.ToUpperInvariant(b[0]) + b[1..] + $" {i:000}";
    }

    /// <summary>A card face (BGR, <see cref="Width"/> x <see cref="Height"/>). <paramref name="title"/> goes in the name box.</summary>
    public static Mat Card(int seed, string title)
    {
        var mat = new Mat(Height, Width, MatType.CV_8UC3);
        DrawCard(mat, seed, title);
        return mat;
    }

    public static void DrawCard(Mat mat, int seed, string title)
    {
        var r = new Random(seed);
        var frame = RandomColor(r, 60, 200);
        mat.SetTo(frame);
        // Art window: blurred noise and random shapes.
        var art = new Rect(22, 62, Width - 44, 200);
        using (var noise = new Mat(art.Height / 6, art.Width / 6, MatType.CV_8UC3))
        using (var big = new Mat())
        {
            Cv2.Randu(noise, Scalar.All(0), Scalar.All(255));
            Cv2.Resize(noise, big, art.Size, 0, 0, InterpolationFlags.Cubic);
            using var roi = new Mat(mat, art);
            big.CopyTo(roi);
        }
        for (int i = 0; i < 28; i++)
        {
            var c = RandomColor(r, 0, 255);
            var p = new Point(art.X + r.Next(art.Width), art.Y + r.Next(art.Height));
            switch (r.Next(4))
            {
                case 0: mat.Circle(p, 6 + r.Next(30), c, r.Next(2) == 0 ? -1 : 3, LineTypes.AntiAlias); break;
                case 1: mat.Rectangle(new Rect(p.X - 20, p.Y - 15, 10 + r.Next(50), 10 + r.Next(40)), c, r.Next(2) == 0 ? -1 : 2); break;
                case 2: mat.Line(p, new Point(art.X + r.Next(art.Width), art.Y + r.Next(art.Height)), c, 2 + r.Next(4), LineTypes.AntiAlias); break;
                default:
                    var pts = Enumerable.Range(0, 3).Select(_ => new Point(p.X + r.Next(-40, 40), p.Y + r.Next(-40, 40))).ToArray();
                    mat.FillConvexPoly(pts, c, LineTypes.AntiAlias);
                    break;
            }
        }
        mat.Rectangle(art, Scalar.Black, 2);
        // Name box on top, text box below the art.
        var nameBox = new Rect(16, 14, Width - 32, 38);
        mat.Rectangle(nameBox, new Scalar(235, 235, 235), -1);
        mat.Rectangle(nameBox, Scalar.Black, 2);
        mat.PutText(title, new Point(24, 41), HersheyFonts.HersheyDuplex, 0.62, Scalar.Black, 1, LineTypes.AntiAlias);
        var textBox = new Rect(22, 276, Width - 44, 140);
        mat.Rectangle(textBox, new Scalar(225, 238, 242), -1);
        mat.Rectangle(textBox, Scalar.Black, 1);
        for (int line = 0; line < 5; line++)
        {
            string words = string.Join(" ", Enumerable.Range(0, 4).Select(_ => Syllables[r.Next(Syllables.Length)] + Syllables[r.Next(Syllables.Length)]));
            mat.PutText(words, new Point(30, 300 + line * 24), HersheyFonts.HersheySimplex, 0.5, new Scalar(40, 40, 40), 1, LineTypes.AntiAlias);
        }
        mat.PutText($"ATK {r.Next(10, 40) * 100}  DEF {r.Next(10, 40) * 100}", new Point(150, 430), HersheyFonts.HersheyPlain, 0.9, Scalar.Black, 1, LineTypes.AntiAlias);
    }

    /// <summary>A textured picture that is not a card: for checking that nothing is reported for it.</summary>
    public static Mat Distractor(int seed, int width = 400, int height = 300)
    {
        var r = new Random(seed);
        var mat = new Mat(height, width, MatType.CV_8UC3, RandomColor(r, 40, 220));
        for (int i = 0; i < 60; i++)
        {
            var c = RandomColor(r, 0, 255);
            var p = new Point(r.Next(width), r.Next(height));
            if (r.Next(2) == 0) mat.Circle(p, 4 + r.Next(25), c, -1, LineTypes.AntiAlias);
            else mat.Line(p, new Point(r.Next(width), r.Next(height)), c, 1 + r.Next(4), LineTypes.AntiAlias);
        }
        mat.PutText("market day", new Point(20, height / 2), HersheyFonts.HersheyTriplex, 1.2, Scalar.Black, 2, LineTypes.AntiAlias);
        return mat;
    }

    /// <summary>Writes <paramref name="count"/> cards (plus "White") into <paramref name="folder"/> as PNG; returns their names.</summary>
    public static List<string> WriteLibrary(string folder, int count, int firstSeed = 0, bool withWhite = true)
    {
        Directory.CreateDirectory(folder);
        var names = new List<string>();
        for (int i = 0; i < count; i++)
        {
            string name = NameFor(firstSeed + i);
            var path = Path.Combine(folder, name + ".png");
            if (!File.Exists(path))
            {
                using var card = Card(firstSeed + i, name);
                Cv2.ImWrite(path, card);
            }
            names.Add(name);
        }
        if (withWhite)
        {
            var path = Path.Combine(folder, "White.png");
            if (!File.Exists(path))
            {
                using var white = WhiteCard();
                Cv2.ImWrite(path, white);
            }
            names.Add("White");
        }
        return names;
    }

    /// <summary>The white card: a pale face that still carries enough print to be recognised.</summary>
    public static Mat WhiteCard()
    {
        var mat = Card(424242, "White");
        using var pale = new Mat(mat.Size(), mat.Type(), Scalar.All(255));
        Cv2.AddWeighted(mat, 0.55, pale, 0.45, 0, mat);
        return mat;
    }

    private static Scalar RandomColor(Random r, int lo, int hi) => new(r.Next(lo, hi), r.Next(lo, hi), r.Next(lo, hi));
}
