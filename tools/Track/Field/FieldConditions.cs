/*
 * Holds the list of test conditions and turns one of them into cards ready to render. For each
 * sample the caller asks FrameSize for the picture size and passes it to Cards, which picks faces,
 * places them inside the frame and adds fingers, tokens, glare or a look-alike face. Occluders and
 * glare are kept in card coordinates, so they follow a card that is moved later. All chance comes
 * from the Random passed in, so the order of draws is part of a repeatable result.
 */
using OpenCvSharp;

namespace Tavro.Tools.Track.Field;

/// <summary>The factors of one field condition; zero ranges leave a factor out.</summary>
public sealed record FieldCondition(string Name)
{
    /// <summary>
    /// Share of the face to hide, 0.10 meaning a tenth. An upper end of 0 switches the cover off;
    /// Glare uses the same scale and switch.
    /// </summary>
    public (double Lo, double Hi) Cover { get; init; }
    /// <summary>
    /// Puts a round token instead of a finger on the card; without a Cover range it has no effect.
    /// </summary>
    public bool Token { get; init; }
    public (double Lo, double Hi) Glare { get; init; }
    /// <summary>
    /// Short side in pixels, used as it stands at both frame sizes, whereas the usual 140 to 250
    /// grows with the frame height.
    /// </summary>
    public (double Lo, double Hi) Small { get; init; }
    public (double Lo, double Hi) Tilt { get; init; } = (0, 30);
    /// <summary>
    /// Blur length in pixels, both ends included. In sequences it is also the distance the card
    /// slides per frame, and a range above 0 is what makes it slide.
    /// </summary>
    public (int Lo, int Hi) Blur { get; init; }
    public (int Lo, int Hi) Cards { get; init; } = (1, 1);
    public bool FullHd { get; init; }
    /// <summary>"unknown": our frame with a name and art of no library card; "composite": one card's frame and name over other art.</summary>
    public string? LookAlike { get; init; }
    /// <summary>A hand comes over the card after it was found, stays, and leaves again.</summary>
    public bool CoverPass { get; init; }
    public bool Pair { get; init; }

    /// <summary>
    /// Names must be unique: they key the results, head the printed figures, match the Only setting
    /// and enter the random seed, so renaming a condition also changes the scenes it draws.
    /// </summary>
    public static IReadOnlyList<FieldCondition> All { get; } = new FieldCondition[]
    {
        new("clean"),
        new("finger10_25") { Cover = (0.10, 0.25) },
        new("finger25_40") { Cover = (0.25, 0.40) },
        new("token10_25") { Cover = (0.10, 0.25), Token = true },
        new("cover_pass") { Cover = (0.25, 0.40), CoverPass = true },
        new("glare5") { Glare = (0.01, 0.05) },
        new("glare5_15") { Glare = (0.05, 0.15) },
        new("small100_120") { Small = (100, 120) },
        new("small80_100") { Small = (80, 100) },
        new("tilt50_65") { Tilt = (50, 65) },
        new("blur9_13") { Blur = (9, 13) },
        new("cards3_5") { Cards = (3, 5) },
        new("cards10_1080") { Cards = (10, 10), FullHd = true },
        new("unknown") { LookAlike = "unknown" },
        new("composite") { LookAlike = "composite" },
        new("composite_small") { LookAlike = "composite", Small = (100, 120) },
        new("finger_glare") { Cover = (0.10, 0.25), Glare = (0.05, 0.15), Pair = true },
        new("small_tilt") { Small = (100, 120), Tilt = (35, 50), Pair = true },
        new("finger_blur") { Cover = (0.10, 0.25), Blur = (9, 13), Pair = true },
        new("glare_small") { Glare = (0.05, 0.15), Small = (100, 120), Pair = true },
    };
}

/// <summary>Builds the cards of a condition: placement, fingers, tokens, glare, look-alike faces.</summary>
public sealed class FieldBuilder
{
    /// <summary>
    /// The Mats belong to the caller and are shared by parallel jobs, so they may only be read; a
    /// face that needs changing is cloned first.
    /// </summary>
    private readonly IReadOnlyList<(string Name, Mat Face, Mat? Alpha)> _faces;

    public FieldBuilder(IReadOnlyList<(string Name, Mat Face, Mat? Alpha)> faces) => _faces = faces;

    private static readonly Scalar[] Skins = { new(120, 150, 200), new(90, 120, 170), new(60, 85, 130), new(140, 170, 222), new(75, 105, 150) };
    private static readonly Scalar[] Tokens = { new(40, 150, 200), new(40, 40, 190), new(200, 200, 200), new(160, 90, 30), new(30, 30, 30) };

    // Where our faces keep their name and art, as fractions of the face.
    public static readonly Rect2d NameText = new(0.10, 0.063, 0.68, 0.064);
    /// <summary>
    /// Both areas are fractions, so they fit any face size; on a face 1000 px wide the art begins
    /// about 103 px from the left.
    /// </summary>
    public static readonly Rect2d ArtWindow = new(0.103, 0.190, 0.795, 0.565);

    /// <summary>
    /// Samples alternate between the two sizes, so 36 single frames give 18 of each, unless the
    /// condition asks for full HD throughout.
    /// </summary>
    public (int Width, int Height) FrameSize(FieldCondition c, int sample) => c.FullHd || sample % 2 == 1 ? (1920, 1080) : (1280, 720);

    public List<FieldCard> Cards(FieldCondition c, Random r, int width, int height)
    {
        int n = r.Next(c.Cards.Lo, c.Cards.Hi + 1);
        // Shuffling and taking n gives different faces within a frame. There must be at least n
        // faces, as the loop below reads one pick per card.
        var picks = Enumerable.Range(0, _faces.Count).OrderBy(_ => r.Next()).Take(n).ToList();
        var cards = new List<FieldCard>();
        double scale = height / 720.0;
        // The root of 1.8 n makes the grid wider than high: 10 cards give 5 columns and 2 rows, 3
        // cards give 3 columns and 1 row. Rounding up leaves at least one cell per card.
        int cols = n == 1 ? 1 : (int)Math.Ceiling(Math.Sqrt(n * 1.8)), rows = (int)Math.Ceiling(n / (double)cols);
        var cells = Enumerable.Range(0, cols * rows).OrderBy(_ => r.Next()).Take(n).ToList();
        for (int i = 0; i < n; i++)
        {
            var (name, face, alpha) = _faces[picks[i]];
            FieldCard card;
            // Only the first card becomes a look-alike. It is marked as not reportable, and
            // Forbidden keeps the names of the cards it was made of.
            if (c.LookAlike is { } kind && i == 0)
            {
                var (f2, forbidden) = LookAlikeFace(kind, picks[i], r);
                card = new FieldCard { Name = kind, Face = f2, Alpha = alpha, Reportable = false, Forbidden = forbidden };
            }
            else card = new FieldCard { Name = name, Face = face, Alpha = alpha };
            // Without a Small range the side follows the frame height: 140 to 250 px at 720, 210
            // to 375 px at 1080.
            double side = c.Small.Hi > 0 ? Lerp(r, c.Small.Lo, c.Small.Hi) : Lerp(r, 140, 250) * scale;
            double cellW = width / (double)cols, cellH = height / (double)rows;
            // Keeps neighbours apart. Ten cards at 1920x1080 have cells of 384 by 540 px, which
            // limits the side to about 230 px.
            if (n > 1) side = Math.Min(side, Math.Min(0.6 * cellW, 0.6 * cellH / 1.4));
            card.ShortSide = side;
            card.AngleDegrees = r.NextDouble() * 360;
            card.TiltDegrees = Lerp(r, c.Tilt.Lo, c.Tilt.Hi);
            card.TiltAxisDegrees = r.NextDouble() * 180;
            // Draws a new centre until all four projected corners are more than 8 px inside the
            // frame. Angle and tilt stay as drawn; after some forty failures the card shrinks by a
            // tenth, so the loop comes to an end even for a card too large to fit.
            for (int attempt = 0; ; attempt++)
            {
                if (n == 1) card.Centre = new Point2f((float)Lerp(r, 0.2 * width, 0.8 * width), (float)Lerp(r, 0.25 * height, 0.75 * height));
                else
                {
                    int cell = cells[i];
                    // The centre strays at most a tenth of a cell from the middle of its own cell,
                    // and no two cards share a cell.
                    card.Centre = new Point2f((float)((cell % cols + 0.5) * cellW + Lerp(r, -0.1, 0.1) * cellW), (float)((cell / cols + 0.5) * cellH + Lerp(r, -0.1, 0.1) * cellH));
                }
                var q = FieldScene.Project(card, width, height);
                if (q.All(p => p.X > 8 && p.Y > 8 && p.X < width - 8 && p.Y < height - 8)) break;
                if (attempt > 40) { card.ShortSide *= 0.9; attempt = 0; }
            }
            // Where a condition always has several cards, only the first is covered or given
            // glare. A cover pass gets no finger here, because the sequence adds and removes it
            // frame by frame.
            if (i == 0 || c.Cards.Lo == 1)
            {
                if (c.Cover.Hi > 0 && !c.CoverPass) card.Occluders.Add(c.Token ? TokenOver(card, Lerp(r, c.Cover.Lo, c.Cover.Hi), r) : FingerOver(card, Lerp(r, c.Cover.Lo, c.Cover.Hi), r));
                if (c.Glare.Hi > 0) AddGlare(card, Lerp(r, c.Glare.Lo, c.Glare.Hi), r);
            }
            cards.Add(card);
        }
        return cards;
    }

    private static double Lerp(Random r, double lo, double hi) => lo + (hi - lo) * r.NextDouble();

    /// <summary>
    /// Height over width, 1.4 for a face of 1000 by 1400. In units of card width the face is 1 wide
    /// and this high, so its area equals the aspect.
    /// </summary>
    private static double Aspect(FieldCard c) => c.Face.Height / (double)c.Face.Width;

    /// <summary>A finger over one edge of the card, pushed in until it covers <paramref name="fraction"/> of the face.</summary>
    public static Occluder FingerOver(FieldCard card, double fraction, Random r, Scalar? skin = null)
    {
        double aspect = Aspect(card);
        // 0 to 3 stand for the top, right, bottom and left edge; each has an entry point on the
        // edge and a normal pointing into the card.
        int edge = r.Next(4);
        double along = Lerp(r, 0.25, 0.75), turn = Lerp(r, -25, 25) * Math.PI / 180;
        var (entry, normal) = edge switch
        {
            0 => (new Point2d(along, 0), new Point2d(0, 1)),
            1 => (new Point2d(1, along), new Point2d(-1, 0)),
            2 => (new Point2d(along, 1), new Point2d(0, -1)),
            _ => (new Point2d(0, along), new Point2d(1, 0)),
        };
        // Card coordinates are fractions of width and height; work in width units so the finger is round.
        var e = new Point2d(entry.X, entry.Y * aspect);
        // The inward normal turned by up to 25 degrees either way, so fingers do not all come in
        // square to the edge.
        var d = new Point2d(normal.X * Math.Cos(turn) - normal.Y * Math.Sin(turn), normal.X * Math.Sin(turn) + normal.Y * Math.Cos(turn));
        // Larger shares get a thicker finger, so it need not reach as far across the card.
        double width = fraction < 0.25 ? Lerp(r, 0.28, 0.36) : Lerp(r, 0.40, 0.50);
        var colour = skin ?? Skins[r.Next(Skins.Length)];
        Occluder Make(double depth) => new(true,
            new Point2f((float)(e.X - d.X * 0.8), (float)((e.Y - d.Y * 0.8) / aspect)),
            new Point2f((float)(e.X + d.X * depth), (float)((e.Y + d.Y * depth) / aspect)), width, colour);
        // Halves the range of depths 18 times, which works because a deeper finger covers more.
        // For a fifth of a 1.4 card, a straight finger 0.32 wide ends near depth 0.75: 0.24 from
        // the shaft and 0.04 from the round tip make 0.28, a fifth of 1.4.
        double lo = 0, hi = 1.6 * aspect;
        for (int it = 0; it < 18; it++)
        {
            double mid = (lo + hi) / 2;
            if (Covered(Make(mid), aspect) < fraction) lo = mid; else hi = mid;
        }
        return Make((lo + hi) / 2);
    }

    public static Occluder TokenOver(FieldCard card, double fraction, Random r)
    {
        double aspect = Aspect(card);
        // Solves pi r² = fraction * aspect in units of card width: a fifth of a 1.4 card gives a
        // radius of about 0.30.
        double radius = Math.Sqrt(fraction * aspect / Math.PI);
        var at = new Point2f((float)Lerp(r, 0.3, 0.7), (float)Lerp(r, 0.3, 0.7));
        return new Occluder(false, at, at, 2 * radius, Tokens[r.Next(Tokens.Length)]);
    }

    /// <summary>The part of the face an occluder covers, rasterised in card space.</summary>
    public static double Covered(Occluder o, double aspect)
    {
        const int w = 160;
        // Height follows the aspect, 224 rows for 1.4, so pixels are square and round shapes stay
        // round. What falls outside the raster is clipped and not counted as covering the card.
        int h = (int)Math.Round(w * aspect);
        using var m = new Mat(h, w, MatType.CV_8UC1, Scalar.All(0));
        // At least 1, because OpenCV refuses to draw a line with thickness 0.
        int px = Math.Max(1, (int)(o.Width * w));
        if (o.Finger) m.Line(new Point(o.From.X * w, o.From.Y * h), new Point(o.To.X * w, o.To.Y * h), Scalar.All(255), px);
        else m.Circle(new Point(o.To.X * w, o.To.Y * h), px / 2, Scalar.All(255), -1);
        return Cv2.CountNonZero(m) / (double)(w * h);
    }

    private static void AddGlare(FieldCard card, double fraction, Random r)
    {
        double aspect = Aspect(card);
        double ratio = Lerp(r, 0.45, 1);
        // Chosen so that the ellipse has the wanted area, pi * rx * ry: a tenth of a 1.4 card with
        // ratio 0.5 gives rx of about 0.30 and ry of about 0.15.
        double rx = Math.Sqrt(fraction * aspect / (Math.PI * ratio));
        card.Glare.Add((new Point2f((float)Lerp(r, 0.25, 0.75), (float)Lerp(r, 0.2, 0.8)), rx, rx * ratio, Lerp(r, 0, 180)));
    }

    /// <summary>
    /// A face in our frame style that must not be reported: "unknown" gets a made-up name and art; "composite" keeps a
    /// card's frame and name and takes another card's art (or, half the time, art of nobody's).
    /// </summary>
    private (Mat Face, string[] Forbidden) LookAlikeFace(string kind, int baseIndex, Random r)
    {
        var (name, face, _) = _faces[baseIndex];
        // Works on a copy, since the original face is also in use by other conditions running at
        // the same time.
        var f = face.Clone();
        int w = f.Width, h = f.Height;
        var art = new Rect((int)(ArtWindow.X * w), (int)(ArtWindow.Y * h), (int)(ArtWindow.Width * w), (int)(ArtWindow.Height * h));
        var forbidden = new List<string> { name };
        if (kind == "composite" && r.Next(2) == 0)
        {
            // The step is between 1 and the count less one, so with two or more faces the other
            // card differs from the base: of 20 faces, base 18 and a draw of 3 give 2.
            int other = (baseIndex + 1 + r.Next(_faces.Count - 1)) % _faces.Count;
            var (otherName, otherFace, _) = _faces[other];
            // Both Mats are views into their faces, so the copy writes straight into f. The
            // rectangle is measured on the base face and must also fit inside the other one.
            using var src = new Mat(otherFace, art);
            using var dst = new Mat(f, art);
            src.CopyTo(dst);
            forbidden.Add(otherName);
        }
        else
        {
            using var dst = new Mat(f, art);
            using var made = InventedArt(art.Size, r);
            made.CopyTo(dst);
        }
        if (kind == "unknown")
        {
            var box = new Rect((int)(NameText.X * w), (int)(NameText.Y * h), (int)(NameText.Width * w), (int)(NameText.Height * h));
            // Takes the bar's own colour just left of the text, at half its height, so painting
            // over the old name leaves no visible patch.
            var bar = f.At<Vec3b>(box.Y + box.Height / 2, box.X - (int)(0.01 * w));
            f.Rectangle(box, new Scalar(bar.Item0, bar.Item1, bar.Item2), -1);
            string made = SyntheticCards.NameFor(5000 + r.Next(5000))[..^4];
            // PutText takes the left end of the baseline, hence the point 82 % down the box; font
            // size and stroke follow the box height.
            f.PutText(made, new Point(box.X, box.Y + (int)(box.Height * 0.82)), HersheyFonts.HersheyTriplex, box.Height / 30.0, new Scalar(30, 30, 40), Math.Max(1, box.Height / 18), LineTypes.AntiAlias);
        }
        return (f, forbidden.ToArray());
    }

    /// <summary>Art in the manner of ours (rays from a glow, blobs, a beast of simple shapes), from nobody's card.</summary>
    public static Mat InventedArt(Size size, Random r)
    {
        var m = new Mat(size, MatType.CV_8UC3);
        var a = new Scalar(r.Next(256), r.Next(256), r.Next(256));
        var b = new Scalar(r.Next(256), r.Next(256), r.Next(256));
        m.SetTo(a);
        var c = new Point(size.Width * Lerp(r, 0.3, 0.7), size.Height * Lerp(r, 0.3, 0.7));
        int rays = 10 + r.Next(10);
        // Twice the longer side reaches past every corner from any centre inside, so the wedges
        // run to the border.
        double R = 2.0 * Math.Max(size.Width, size.Height);
        // Every second wedge is painted and the gaps keep the ground colour. With an odd number of
        // rays the last wedge touches the first and the two read as one broad ray.
        for (int k = 0; k < rays; k += 2)
        {
            double t0 = k * 2 * Math.PI / rays, t1 = (k + 1) * 2 * Math.PI / rays;
            m.FillConvexPoly(new[] { c, new Point(c.X + R * Math.Cos(t0), c.Y + R * Math.Sin(t0)), new Point(c.X + R * Math.Cos(t1), c.Y + R * Math.Sin(t1)) }, b, LineTypes.AntiAlias);
        }
        for (int k = 0; k < 14; k++)
        {
            var col = new Scalar(r.Next(256), r.Next(256), r.Next(256));
            var p = new Point(r.Next(size.Width), r.Next(size.Height));
            if (r.Next(2) == 0) m.Ellipse(p, new Size(10 + r.Next(size.Width / 5), 10 + r.Next(size.Height / 6)), r.Next(180), 0, 360, col, -1, LineTypes.AntiAlias);
            else m.Circle(p, 8 + r.Next(size.Width / 10), col, 3, LineTypes.AntiAlias);
        }
        // Channels stay below 150, which keeps the beast darkish; it is drawn after the blobs so
        // that they do not hide it.
        var body = new Scalar(r.Next(150), r.Next(150), r.Next(150));
        m.Ellipse(new Point(size.Width / 2, size.Height * 0.55), new Size(size.Width * 0.22, size.Height * 0.12), 0, 0, 360, body, -1, LineTypes.AntiAlias);
        m.Circle(new Point(size.Width * 0.68, size.Height * 0.42), size.Width / 11, body, -1, LineTypes.AntiAlias);
        for (int k = 0; k < 4; k++)
            m.Rectangle(new Rect((int)(size.Width * (0.36 + 0.08 * k)), (int)(size.Height * 0.6), size.Width / 22, size.Height / 6), body, -1);
        // Comes last, so all drawn edges are softened alike.
        Cv2.GaussianBlur(m, m, new Size(3, 3), 0);
        return m;
    }
}
