/*
 * Paints synthetic table tops as 8-bit images with channels in OpenCV's blue, green, red order.
 * Wood, Cloth and Desk each create their own random generator from the seed and draw in layers
 * from back to front; Noise supplies the uneven shading and Paste lays turned objects on the desk.
 * The same seed and size repeat the same picture, which depends on the order of the random draws:
 * a draw added or removed in the middle changes what follows it. The caller owns the returned Mat
 * and must dispose it.
 */
using OpenCvSharp;

namespace Tavro.Tools.Track.Field;

/// <summary>
/// Tables a duel is played on, drawn from a seed: wood planks, a woven play mat with printed zones, and a
/// cluttered desk (papers of text, sticky notes, a keyboard, pens, mugs), whose corners compete with the cards'.
/// </summary>
public static class FieldBackgrounds
{
    /// <summary>
    /// Words are picked by random index, so changing the length or order of this list changes the
    /// cloth and desk pictures of existing seeds.
    /// </summary>
    private static readonly string[] Words = { "turn", "draw", "phase", "zone", "deck", "grave", "field", "main", "end", "battle", "note", "list", "total", "round", "score", "mark", "plan", "todo", "call", "half" };

    public static Mat Wood(int width, int height, int seed)
    {
        // Each background mixes the seed differently, so they do not share one random sequence:
        // seed 3 becomes 304 here, 638 for the cloth and 932 for the desk.
        var r = new Random(seed * 101 + 1);
        var m = new Mat(height, width, MatType.CV_8UC3);
        int y = 0;
        while (y < height)
        {
            // The random part grows with the image but the base of 80 does not: planks are 80 to
            // 169 pixels high at height 720 and 80 to 258 at 1440. Being at least 80, they
            // guarantee that the loop ends.
            int ph = 80 + r.Next(90) * height / 720;
            var baseCol = new Scalar(40 + r.Next(30), 80 + r.Next(40), 120 + r.Next(50));
            // Few columns but many rows: at width 1280, 23 columns are stretched over the whole
            // plank while the rows are only about doubled, which turns the noise into long
            // streaks.
            using var grain = Noise(width / 60 + 2, Math.Max(2, ph / 2), r, 0, 1);
            using var streak = new Mat();
            Cv2.Resize(grain, streak, new Size(width, ph), 0, 0, InterpolationFlags.Cubic);
            // The last plank is cut off at the lower edge of the image. The streaks are made for
            // its full height and cropped to match.
            var rect = new Rect(0, y, width, Math.Min(ph, height - y));
            // Shares its pixels with m, so converting into it paints the plank directly into the
            // picture.
            using var roi = new Mat(m, rect);
            using var s = new Mat(streak, new Rect(0, 0, rect.Width, rect.Height));
            using var col = new Mat(rect.Height, rect.Width, MatType.CV_32FC3, baseCol);
            using var s3 = new Mat();
            Cv2.Merge(new[] { s, s, s }, s3);
            // Maps noise of 0 to 1 to a brightness factor of about 0.75 to 1.25, so the plank
            // varies evenly around its base colour. Cubic resizing can overshoot this slightly.
            Cv2.Multiply(s3, new Scalar(0.5, 0.5, 0.5), s3);
            Cv2.Add(s3, new Scalar(0.75, 0.75, 0.75), s3);
            Cv2.Multiply(col, s3, col);
            col.ConvertTo(roi, MatType.CV_8UC3);
            // Grain lines running along the plank, and a knot now and then.
            for (int i = 0; i < 14; i++)
            {
                int gy = y + r.Next(Math.Max(1, rect.Height));
                // Twelve points run from x = 0 to x = width. The sine bends the line by up to 4
                // pixels, i shifts its phase so that neighbours differ, and the jitter adds -2 to
                // 2.
                var pts = Enumerable.Range(0, 12).Select(k => new Point(k * width / 11, gy + (int)(Math.Sin(k * 0.7 + i) * 4) + r.Next(-2, 3))).ToArray();
                m.Polylines(new[] { pts }, false, new Scalar(baseCol.Val0 * 0.6, baseCol.Val1 * 0.6, baseCol.Val2 * 0.6), 1, LineTypes.AntiAlias);
            }
            // About half the planks get a knot: four nested ellipses, growing from half-axes of 18
            // by 7 to 45 by 19.
            if (r.Next(2) == 0)
            {
                var kc = new Point(r.Next(width), y + rect.Height / 2);
                for (int k = 0; k < 4; k++)
                    m.Ellipse(kc, new Size(18 + 9 * k, 7 + 4 * k), 0, 0, 360, new Scalar(baseCol.Val0 * 0.5, baseCol.Val1 * 0.5, baseCol.Val2 * 0.5), 2, LineTypes.AntiAlias);
            }
            m.Line(new Point(0, y), new Point(width, y), new Scalar(20, 30, 45), 3);
            // Advances by the full plank height even when the plank was cut, which takes y past
            // the image and ends the loop.
            y += ph;
        }
        return m;
    }

    public static Mat Cloth(int width, int height, int seed)
    {
        var r = new Random(seed * 211 + 5);
        var baseCol = new Scalar(60 + r.Next(60), 40 + r.Next(40), 30 + r.Next(30));
        var m = new Mat(height, width, MatType.CV_8UC3, baseCol);
        // Weave: a fine two-tone check of threads, slightly uneven.
        using (var weave = new Mat(height, width, MatType.CV_32FC1))
        {
            var px = new float[width * height];
            for (int yy = 0; yy < height; yy++)
            for (int xx = 0; xx < width; xx++)
                px[yy * width + xx] = ((xx / 2 + yy / 2) & 1) == 0 ? 1.08f : 0.92f;
            weave.SetArray(px);
            // Coarse patches of 0.85 to 1.15, multiplied into the weave, give factors from about
            // 0.78 to 1.24. The added 1 keeps at least one cell in images smaller than 40 pixels.
            using var mottle = Noise(width / 40 + 1, height / 40 + 1, r, 0.85, 0.3);
            using var mb = new Mat();
            Cv2.Resize(mottle, mb, new Size(width, height), 0, 0, InterpolationFlags.Cubic);
            Cv2.Multiply(weave, mb, weave);
            using var w3 = new Mat();
            Cv2.Merge(new[] { weave, weave, weave }, w3);
            using var f = new Mat();
            // The factors are fractions, so the product is formed in float and then converted
            // back, which clamps it to 0 to 255.
            m.ConvertTo(f, MatType.CV_32FC3);
            Cv2.Multiply(f, w3, f);
            f.ConvertTo(m, MatType.CV_8UC3);
        }
        // Printed zones of a play mat: card-sized boxes with labels, a big emblem.
        var ink = new Scalar(baseCol.Val0 + 90, baseCol.Val1 + 90, baseCol.Val2 + 90);
        // At width 1280 a zone is 160 wide and about 224 high, and the six columns span x = 80 to
        // 1200. Heights follow from the width while row positions also use the height, so the
        // aspect ratio decides whether both rows fit.
        int zw = width / 8, zh = (int)(zw * 1.4);
        for (int row = 0; row < 2; row++)
        for (int col = 0; col < 6; col++)
        {
            var zr = new Rect(width / 16 + col * (zw + width / 40), height / 10 + row * (zh + height / 12), zw, zh);
            m.Rectangle(zr, ink, 2, LineTypes.AntiAlias);
            m.PutText(Words[r.Next(Words.Length)].ToUpperInvariant(), new Point(zr.X + 6, zr.Y + zh / 2), HersheyFonts.HersheyDuplex, 0.6 * width / 1280.0, ink, 1, LineTypes.AntiAlias);
        }
        // The centre stays in the middle half of the image both ways. The eight spokes below are
        // 45 degrees apart and end on the circle.
        var em = new Point(r.Next(width / 4, 3 * width / 4), r.Next(height / 4, 3 * height / 4));
        m.Circle(em, height / 5, ink, 3, LineTypes.AntiAlias);
        for (int k = 0; k < 8; k++)
        {
            double a = k * Math.PI / 4;
            m.Line(em, new Point(em.X + Math.Cos(a) * height / 5, em.Y + Math.Sin(a) * height / 5), ink, 2, LineTypes.AntiAlias);
        }
        return m;
    }

    public static Mat Desk(int width, int height, int seed)
    {
        var r = new Random(seed * 307 + 11);
        var m = new Mat(height, width, MatType.CV_8UC3, new Scalar(150 + r.Next(40), 150 + r.Next(40), 150 + r.Next(40)));
        // Sizes below are given for a width of 1280 and scaled by this factor; height affects only
        // where things land.
        double s = width / 1280.0;
        // Papers with lines of text, turned a little.
        for (int i = 0; i < 5; i++)
        {
            int pw = (int)((220 + r.Next(160)) * s), ph = (int)(pw * 1.3);
            using var paper = new Mat(ph, pw, MatType.CV_8UC3, Scalar.All(235 + r.Next(15)));
            // Text lines are 16 units apart and stop 20 above the lower edge: a paper about 286
            // high at scale 1 gets 15 lines.
            for (int line = 0; line * 16 * s + 30 * s < ph - 20 * s; line++)
            {
                string text = string.Join(" ", Enumerable.Range(0, 4).Select(_ => Words[r.Next(Words.Length)]));
                paper.PutText(text, new Point(12 * s, 30 * s + line * 16 * s), HersheyFonts.HersheySimplex, 0.42 * s, Scalar.All(40), 1, LineTypes.AntiAlias);
            }
            // The centre may lie anywhere in the image, so a paper can hang over the edge and be
            // cut off. Later objects cover earlier ones.
            Paste(m, paper, new Point2f(r.Next(width), r.Next(height)), r.Next(-25, 25));
        }
        // Sticky notes with scribbles.
        for (int i = 0; i < 6; i++)
        {
            int n = (int)((70 + r.Next(40)) * s);
            using var note = new Mat(n, n, MatType.CV_8UC3, new Scalar(80 + r.Next(60), 200 + r.Next(50), 230 + r.Next(25)));
            for (int k = 0; k < 3; k++)
                note.PutText(Words[r.Next(Words.Length)], new Point(6 * s, (22 + 20 * k) * s), HersheyFonts.HersheyScriptSimplex, 0.6 * s, new Scalar(120, 40, 20), 1, LineTypes.AntiAlias);
            Paste(m, note, new Point2f(r.Next(width), r.Next(height)), r.Next(-30, 30));
        }
        // A keyboard: rows of keys with letters.
        {
            int kw = (int)(520 * s), kh = (int)(170 * s);
            using var kb = new Mat(kh, kw, MatType.CV_8UC3, Scalar.All(45));
            int key = (int)(30 * s);
            for (int row = 0; row < 5; row++)
            for (int col = 0; col * (key + 3) + key < kw - 6; col++)
            {
                // Keys repeat every key width plus 3 pixels, and odd rows are shifted by a third
                // of a key, 10 pixels at scale 1.
                var kr = new Rect(6 + col * (key + 3) + (row % 2) * key / 3, 6 + row * (key + 3), key, key);
                // Drops keys that would come closer than 2 pixels to the right or lower edge. At
                // scale 1 the fifth row ends at 168 of 170 and is just kept.
                if (kr.Bottom > kh - 2 || kr.Right > kw - 2) continue;
                kb.Rectangle(kr, Scalar.All(70), -1);
                // Each row starts 13 letters further on and wraps after Z, so rows start with A
                // and N in turn.
                kb.PutText(((char)('A' + (row * 13 + col) % 26)).ToString(), new Point(kr.X + key / 4, kr.Y + 2 * key / 3), HersheyFonts.HersheySimplex, 0.4 * s, Scalar.All(220), 1, LineTypes.AntiAlias);
            }
            // The keyboard's centre is kept to the lower half of the image.
            Paste(m, kb, new Point2f(r.Next(width), r.Next(height / 2, height)), r.Next(-10, 10));
        }
        // Pens and mugs.
        for (int i = 0; i < 5; i++)
        {
            var a = new Point(r.Next(width), r.Next(height));
            double ang = r.NextDouble() * Math.PI;
            // A half turn of angles covers all directions a pen can lie in, since its two ends
            // look alike.
            var b = new Point(a.X + Math.Cos(ang) * 140 * s, a.Y + Math.Sin(ang) * 140 * s);
            m.Line(a, b, new Scalar(r.Next(200), r.Next(200), r.Next(200)), (int)(9 * s), LineTypes.AntiAlias);
            m.Line(a, b, Scalar.All(230), 1, LineTypes.AntiAlias);
        }
        for (int i = 0; i < 2; i++)
        {
            var c = new Point(r.Next(width), r.Next(height));
            // The outer radius is 45 to 64 at scale 1. The dark disc at 80 percent of it leaves a
            // coloured ring, and the bright outline is drawn last so that it stays visible.
            int rad = (int)((45 + r.Next(20)) * s);
            var col = new Scalar(r.Next(40, 220), r.Next(40, 220), r.Next(40, 220));
            m.Circle(c, rad, col, -1, LineTypes.AntiAlias);
            m.Circle(c, (int)(rad * 0.8), new Scalar(30, 50, 70), -1, LineTypes.AntiAlias);
            m.Circle(c, rad, Scalar.All(250), 2, LineTypes.AntiAlias);
        }
        return m;
    }

    /// <summary>Uniform noise in [lo, lo + span] at the given size (float, one channel).</summary>
    private static Mat Noise(int w, int h, Random r, double lo, double span)
    {
        // The caller must dispose the result. Values stay just below lo + span because NextDouble
        // does not reach 1.
        var n = new Mat(h, w, MatType.CV_32FC1);
        var px = new float[w * h];
        for (int i = 0; i < px.Length; i++) px[i] = (float)(lo + span * r.NextDouble());
        n.SetArray(px);
        return n;
    }

    /// <summary>
    /// Turns src about its own middle and lays that middle on the given point of dst, changing dst
    /// in place. Parts that fall outside dst are lost.
    /// </summary>
    private static void Paste(Mat dst, Mat src, Point2f centre, double angle)
    {
        using var rot = Cv2.GetRotationMatrix2D(new Point2f(src.Width / 2f, src.Height / 2f), angle, 1);
        // The rotation leaves the middle of src where it was, so the shift is the target minus
        // that middle: for a 100 by 50 source and target (300, 200), it adds 250 and 175.
        rot.Set(0, 2, rot.At<double>(0, 2) + centre.X - src.Width / 2.0);
        rot.Set(1, 2, rot.At<double>(1, 2) + centre.Y - src.Height / 2.0);
        using var mask = new Mat(src.Size(), MatType.CV_8UC1, Scalar.All(255));
        using var wm = new Mat();
        using var ws = new Mat();
        Cv2.WarpAffine(src, ws, rot, dst.Size(), InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        // The mask goes through the same transform as the picture and marks where it landed.
        // Nearest-neighbour sampling keeps it at 0 or 255, and without it the black surround of
        // the warped picture would overwrite the desk.
        Cv2.WarpAffine(mask, wm, rot, dst.Size(), InterpolationFlags.Nearest, BorderTypes.Constant, Scalar.All(0));
        ws.CopyTo(dst, wm);
    }
}
