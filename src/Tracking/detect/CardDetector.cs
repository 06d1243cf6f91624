using OpenCvSharp;
using Tavro.Tracking.Library;

namespace Tavro.Tracking.Detect;

/// <summary>A card found in one frame: its reference, homography (reference space to pixels) and the matches behind it.</summary>
public sealed class Detection
{
    internal Detection(ReferenceImage reference, double[] homography, Point2f[] corners, Point2f[] refPoints, Point2f[] framePoints, double appearance)
    {
        Reference = reference;
        Homography = homography;
        Corners = corners;
        RefPoints = refPoints;
        FramePoints = framePoints;
        Appearance = appearance;
    }

    public ReferenceImage Reference { get; }
    public string Name => Reference.Name;
    internal double[] Homography { get; }

    /// <summary>TL, TR, BR, BL of the card face in pixels.</summary>
    public Point2f[] Corners { get; }
    internal Point2f[] RefPoints { get; }
    internal Point2f[] FramePoints { get; }
    public int Inliers => RefPoints.Length;

    /// <summary>Correlation of the rectified frame with the reference picture, -1 to 1.</summary>
    public double Appearance { get; }
}

public sealed class DetectorOptions
{
    public int FrameFeatures { get; set; } = 2600;
    public int MinInliers { get; set; } = 15;
    public double MinAppearance { get; set; } = 0.75;

    /// <summary>Fits with fewer than <see cref="MinInliers"/> inliers (but at least this many) must correlate this well.</summary>
    public int FewInliers { get; set; } = 10;
    public double FewInliersAppearance { get; set; } = 0.88;

    /// <summary>Fits with at least this many inliers need them to reach only this far across the picture (fewer: 0.45).</summary>
    public int ManyInliers { get; set; } = 40;
    public double ManyInliersCoverage { get; set; } = 0.3;
    public int MaxCandidates { get; set; } = 16;
    public float RatioTest { get; set; } = 0.8f;
    public int MaxHammingDistance { get; set; } = 70;

    /// <summary>A match failing the ratio test only because its runner-up lies in another picture is kept when this close.</summary>
    public int LookAlikeDistance { get; set; } = 40;

    /// <summary>With a hashed library, pictures with this many votes or more (but fewer than <see cref="RematchMaxVotes"/>) are matched again exactly, the best-voted <see cref="RematchPictures"/> of them.</summary>
    public int RematchMinVotes { get; set; } = 3;
    public int RematchMaxVotes { get; set; } = 60;
    public int RematchPictures { get; set; } = 8;

    /// <summary>Accepted fits correlating less than this with their picture are matched again near where they put each feature, within this many frame pixels.</summary>
    public double RefineBelowAppearance { get; set; } = 0.92;
    public double RefineRadiusPixels { get; set; } = 5;

    /// <summary>A fit must correlate at least this well with its picture where the library's pictures differ from one another.</summary>
    public double MinDistinctAppearance { get; set; } = 0.72;

    /// <summary>
    /// The share of the print where the library's pictures differ that must match its picture region by region, and
    /// the share that passes a fit whose correlation there falls short of <see cref="MinDistinctAppearance"/>.
    /// </summary>
    public double MinDistinctRegions { get; set; } = 0.3;
    public double ClearDistinctRegions { get; set; } = 0.45;

    /// <summary>A fit is turned down when a rival's name band matches the frame's better than its own by more than this.</summary>
    public double NameMargin { get; set; } = 0.02;

    /// <summary>As <see cref="NameMargin"/> for a card too small for the full name band, read at half its scale.</summary>
    public double CoarseNameMargin { get; set; } = 0.04;
    /// <summary>How much better another card's type strip must match a small card's than its own picture's to turn the fit down.</summary>
    public double TypeStripMargin { get; set; } = 0.38;

    /// <summary>A readable name band matching its own picture's less than this passes only with art correlating at least <see cref="ClearDistinctAppearance"/>.</summary>
    public double WeakName { get; set; } = 0.6;
    public double ClearDistinctAppearance { get; set; } = 0.85;

    /// <summary>A fit taken for a look-alike of the picture that found it must read its own name at least this well, where it can be read.</summary>
    public double LookAlikeName { get; set; } = 0.75;

    /// <summary>Card-shaped outlines too small for the frame's search are searched again enlarged, this many at most per search (0: never).</summary>
    public int SmallCardWindows { get; set; } = 6;

    /// <summary>Shorter sides (pixels) of the outlines searched enlarged, and the shorter side they are enlarged to.</summary>
    public double SmallCardMinSide { get; set; } = 50;
    public double SmallCardMaxSide { get; set; } = 135;
    public double SmallCardTargetSide { get; set; } = 230;
    public int SmallCardFeatures { get; set; } = 900;

    /// <summary>Regions named by the caller searched on their own, at most this many per search, and the smallest and largest (longer side of their box, as shares of the frame's height).</summary>
    public int RegionWindows { get; set; } = 2;
    public double RegionMinSide { get; set; } = 0.08;
    public double RegionMaxSide { get; set; } = 0.9;
    public int RegionFeatures { get; set; } = 2600;
}

/// <summary>
/// Finds library cards in a grey frame: ORB features matched against the whole library at once,
/// votes per picture, RANSAC homography per candidate, a plausibility check on the quadrilateral,
/// and an appearance check of the rectified card against its picture, which also tells apart
/// pictures that share most of their art.
/// </summary>
public sealed partial class CardDetector : IDisposable
{
    private readonly ReferenceLibrary _library;
    private readonly Dictionary<(int Features, int Threshold), ORB> _orbs = new();

    public CardDetector(ReferenceLibrary library, DetectorOptions? options = null)
    {
        _library = library;
        Options = options ?? new DetectorOptions();
    }

    public DetectorOptions Options { get; }

    /// <summary>Where the last call spent its time: features, library matching, geometric and appearance checks.</summary>
    public double LastFeatureMs { get; private set; }
    public double LastMatchMs { get; private set; }

    /// <summary>The part of <see cref="LastMatchMs"/> spent matching weakly voted pictures again exactly.</summary>
    public double LastRematchMs { get; private set; }
    public double LastVerifyMs { get; private set; }
    public int LastCandidates { get; private set; }
    public double LastRansacMs { get; private set; }

    /// <param name="searchSmall">Also search, enlarged, the outlines and match clusters too small for the frame's scale.</param>
    /// <param name="regions">A mask of the frame's size over places worth a search of their own (where something moved,
    /// say): each of its regions not explained by the frame's search is searched again with the rest masked off.</param>
    public List<Detection> Detect(Mat gray, Mat? mask = null, bool searchSmall = true, Mat? regions = null)
    {
        var result = new List<Detection>();
        if (_library.Count == 0 || gray.Empty() || _library.Index.Count == 0) return result;
        LastRansacMs = 0;
        LastRematchMs = 0;
        int features = Search(gray, mask, result, out int onFound, out int weak);
        // The strongest corners of a crowded frame go to the clearest cards; with those covered the
        // rest of the frame gets the whole feature budget. (A caller's mask leaves uncovered the cards it
        // follows but could not check, and those are found again each time, so it applies there too.)
        if (result.Count > 0 && weak > 0 && features >= 0.9 * Options.FrameFeatures && onFound >= 0.25 * features)
        {
            using var rest = mask?.Clone() ?? new Mat(gray.Size(), MatType.CV_8UC1, Scalar.All(255));
            foreach (var d in result)
                rest.FillConvexPoly(d.Corners.Select(c => new Point((int)c.X, (int)c.Y)).ToArray(), Scalar.All(0));
            double f = LastFeatureMs, m = LastMatchMs, v = LastVerifyMs, x = LastRematchMs;
            int c = LastCandidates;
            Search(gray, rest, result, out _, out _);
            LastFeatureMs += f; LastMatchMs += m; LastVerifyMs += v; LastRematchMs += x; LastCandidates += c;
        }
        if (regions is not null && Options.RegionWindows > 0) SearchRegions(gray, mask, result, regions);
        if (searchSmall && Options.SmallCardWindows > 0) SearchSmall(gray, mask, result);
        return result;
    }

    /// <summary>One search of the unmasked part of the frame; adds what it finds to <paramref name="result"/>. Returns the number of frame features.</summary>
    private int Search(Mat gray, Mat? mask, List<Detection> result, out int onFound, out int weak, int features = 0)
    {
        if (features <= 0) features = Options.FrameFeatures;
        onFound = 0;
        weak = 0;
        int found0 = result.Count;
        var index = _library.Index;

        // Dim frames have weak corners: lower the FAST threshold with the exposure.
        double mean = Cv2.Mean(gray).Val0;
        int thr = Math.Clamp((int)Math.Round(14 * mean / 128), 4, 14);
        if (!_orbs.TryGetValue((features, thr), out var orb)) _orbs[(features, thr)] = orb = FeatureExtractor.CreateFrameOrb(features, thr);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        using var desc = new Mat();
        orb.DetectAndCompute(gray, mask ?? new Mat(), out var kps, desc);
        if (kps.Length < Options.MinInliers) return kps.Length;

        LastFeatureMs = sw.Elapsed.TotalMilliseconds; sw.Restart();
        var knn = index.KnnMatch(desc);
        var images = _library.Images;
        var votes = new Dictionary<int, List<(int q, int p, float d)>>();
        foreach (var m in knn)
        {
            if (m.Length == 0) continue;
            var best = m[0];
            if (best.Distance > Options.MaxHammingDistance) continue;
            int img = index.ImageOf[best.TrainIdx];
            // Near-identical pictures share descriptors: a runner-up in another picture is no ambiguity here.
            if (m.Length > 1 && best.Distance > Options.RatioTest * m[1].Distance)
            {
                int img2 = index.ImageOf[m[1].TrainIdx];
                if (img2 != img && best.Distance > Options.LookAlikeDistance) continue;
                // The same spot described in another view of the picture is no ambiguity either.
                if (img2 == img && Geometry.Distance(images[img].Points[index.PointOf[best.TrainIdx]], images[img].Points[index.PointOf[m[1].TrainIdx]]) > 6) continue;
            }
            if (!votes.TryGetValue(img, out var list)) votes[img] = list = new List<(int, int, float)>();
            list.Add((best.QueryIdx, index.PointOf[best.TrainIdx], best.Distance));
        }

        LastMatchMs = sw.Elapsed.TotalMilliseconds; sw.Restart();

        var candidates = votes.Where(v => v.Value.Count >= Options.MinInliers)
            .OrderByDescending(v => v.Value.Count).Take(Options.MaxCandidates).ToList();
        var rivals = candidates.Select(c => images[c.Key]).ToList();
        var usedKeypoints = new HashSet<int>();
        int rank = 0, weakFits = 0;
        double ransac = Math.Max(3.0, gray.Width / 320.0);
        double rematchMs = 0;
        ulong[]? packed = null;
        List<ReferenceImage>? nameRivals = null;

        void Fit(List<KeyValuePair<int, List<(int q, int p, float d)>>> list, bool second)
        {
            foreach (var (img, pairs) in list)
            {
                var reference = images[img];
                if (result.Any(r => r.Reference == reference)) continue;
                // Closest matches first: the sampler draws from the most trustworthy ones early.
                var fresh = pairs.Where(p => !usedKeypoints.Contains(p.q)).OrderBy(p => p.d).ToList();
                if (fresh.Count < Options.MinInliers) continue;
                var src = fresh.Select(p => reference.Points[p.p]).ToArray();
                var dst = fresh.Select(p => kps[p.q].Pt).ToArray();
                var tr = System.Diagnostics.Stopwatch.StartNew();
                // The best-supported candidates get a long search: a steeply tilted card has few inliers among many matches.
                // The robust scoring ends early on candidates that are plainly not there, which was most of the search time.
                var h = FitHomography(src, dst, ransac, out var inl, rank++ < 3 ? 4000 : 400, HomographyMethods.USAC_MAGSAC);
                LastRansacMs += tr.Elapsed.TotalMilliseconds;
                // A small or steep card may have fewer inliers: it is taken only if it looks just like its picture.
                if (h is null || inl.Count < Options.FewInliers) { Reject("inliers"); weakFits++; continue; }
                // Glare or a hand can leave features on part of the face only; plenty of them there still pin the fit down.
                if (!Geometry.CoversPicture(inl.Select(i => src[i]), reference.Size, inl.Count >= Options.ManyInliers ? Options.ManyInliersCoverage : 0.45))
                {
                    Reject("coverage");
                    weakFits++;
                    continue;
                }
                var corners = Geometry.Apply(h, reference.Corners);
                if (!Geometry.IsPlausibleQuad(corners, gray.Width, gray.Height)) { Reject("quad"); continue; }

                var (chosen, appearance, distinct, regions) = Judge(gray, h, reference, rivals.Where(r => r != reference), _library.DistinctMask(reference.Thumbnail.Size()));
                if (chosen is null || appearance < (inl.Count < Options.MinInliers ? Options.FewInliersAppearance : Options.MinAppearance)) { Reject("appearance"); continue; }
                // Frame and layout agree but the print where our cards differ does not: another card in our frame
                // style, or one card's frame and name around another's art. Neither is this card.
                // Judged region by region as well: a finger over the art still leaves most of it matching where the
                // whole correlates poorly, and art of nobody's that was taken for a cover matches nowhere.
                if (regions < Options.MinDistinctRegions || (distinct < Options.MinDistinctAppearance && !(regions >= Options.ClearDistinctRegions)))
                {
                    Reject("unlike");
                    continue;
                }
                // Where the name can be read it decides between cards that share the rest: a name another card in the
                // running matches better is that card's (its frame around this card's art is neither).
                nameRivals ??= images.Count <= 64 ? images.ToList()
                    : votes.OrderByDescending(v => v.Value.Count).Take(48).Select(v => images[v.Key]).Union(rivals).ToList();
                var read = ReadName(gray, h, chosen, nameRivals);
                // On a small card the name reads coarsely: only a rival's name plainly closer decides there.
                if (read.Coarse && read.Rival > read.Own + Options.CoarseNameMargin) { Reject("name"); continue; }
                // Where the name cannot decide (too small, or about as close to another's), the strip under it still
                // shows level marks or a type line: one that plainly belongs to another card is that card's frame
                // around this card's art.
                if ((read.Coarse || read.Own < read.Rival + Options.NameMargin + 0.03) && StripLead(gray, h, chosen, nameRivals) is var strip && strip.Rival > strip.Own + Options.TypeStripMargin) { Reject("type"); continue; }
                var name = read.Coarse ? (Own: double.NaN, Rival: double.NaN, read.RivalName, read.Coarse) : read;
                if (name.Rival > name.Own + Options.NameMargin) { Reject("name"); continue; }
                // Taken for a look-alike of the picture that found it, on the art alone: the name, where it can be read,
                // must then speak for it (one card's frame and name around another's art is neither card).
                if (chosen != reference && !double.IsNaN(name.Own) && !(name.Own >= Options.LookAlikeName && name.Own > name.Rival + Options.NameMargin))
                {
                    Reject("name");
                    continue;
                }
                // A name that reads unlike its own (a card we do not have, in our style) needs the art to be plainly this card's.
                if (name.Own < Options.WeakName && !(distinct >= Options.ClearDistinctAppearance)) { Reject("name"); continue; }
                // A fit that is right on the whole but some pixels off still correlates fairly well; its quarters
                // line up better shifted. Such a seed would be followed off the card, so it is left for a later frame.
                if (Geometry.MisalignmentPixels(gray, h, chosen) >= MaxMisalignmentPixels) { Reject("misaligned"); continue; }
                // Exact matching also finds support for pictures that merely share a card's layout: the fit must
                // look more like its own picture than like any other picture in the running.
                if (second && BestRivalCorrelation(gray, h, chosen, rivals) > appearance - RivalMargin) { Reject("rival"); continue; }
                // The caller covers the cards it follows; support gathered around such a card's edge is no new card.
                if (second && mask is not null && MaskedFraction(mask, corners) > 0.5) { Reject("covered"); continue; }
                if (result.Any(r => r.Reference == chosen)) continue;
                // Another card already claims this area: keep the first (it had more support).
                if (result.Any(r => Overlap(r.Corners, corners) > 0.3)) continue;
                foreach (var i in inl) usedKeypoints.Add(fresh[i].q);
                var inSrc = inl.Select(i => src[i]).ToArray();
                var inDst = inl.Select(i => dst[i]).ToArray();
                if (appearance < Options.RefineBelowAppearance && chosen == reference)
                {
                    packed ??= HashedIndex.Pack(desc);
                    if (Refine(gray, kps, packed, reference, h, ransac, appearance, inSrc.Length) is { } better)
                    {
                        (h, inSrc, inDst, appearance) = better;
                        corners = Geometry.Apply(h, reference.Corners);
                        Refined++;
                    }
                }
                result.Add(new Detection(chosen, h, corners, inSrc, inDst, appearance));
            }
        }

        Fit(candidates, false);
        if (index.Hashed)
        {
            var mt = System.Diagnostics.Stopwatch.StartNew();
            var again = Rematch(index, desc, kps, knn, votes, images, result);
            rematchMs = mt.Elapsed.TotalMilliseconds;
            rivals.AddRange(again.Select(c => images[c.Key]).Where(r => !rivals.Contains(r)));
            Fit(again, true);
        }
        weak = weakFits;
        if (features == Options.FrameFeatures) _spots = WeakSpots(votes, kps, result, gray.Width);
        LastRematchMs = rematchMs;
        LastMatchMs += rematchMs;
        LastVerifyMs = sw.Elapsed.TotalMilliseconds - rematchMs;
        LastCandidates = candidates.Count;
        for (int i = found0; i < result.Count; i++)
        {
            var quad = result[i].Corners;
            onFound += kps.Count(k => Cv2.PointPolygonTest(quad, k.Pt, false) >= 0);
        }
        return kps.Length;
    }

    /// <summary>
    /// The hashed index finds only part of a small or steep card's matches, too few for a fit. The pictures
    /// with some votes but not plenty are matched again exactly, against their own features only: a few
    /// pictures' worth of comparisons recovers most of what the hashing lost.
    /// </summary>
    private List<KeyValuePair<int, List<(int q, int p, float d)>>> Rematch(DescriptorIndex index, Mat desc, KeyPoint[] kps, DMatch[][] knn,
        Dictionary<int, List<(int q, int p, float d)>> votes, IReadOnlyList<ReferenceImage> images, List<Detection> found)
    {
        var none = new List<KeyValuePair<int, List<(int q, int p, float d)>>>();
        var weak = votes.Where(v => v.Value.Count >= Options.RematchMinVotes && v.Value.Count < Options.RematchMaxVotes
                && !found.Any(f => f.Reference == images[v.Key]))
            .OrderByDescending(v => v.Value.Count).Take(Options.RematchPictures).Select(v => v.Key).ToArray();
        if (weak.Length == 0) return none;
        // Features on cards already found would only lend their look-alikes support.
        var rows = new List<int>();
        for (int r = 0; r < kps.Length; r++)
            if (!found.Any(f => Cv2.PointPolygonTest(f.Corners, kps[r].Pt, false) >= 0)) rows.Add(r);
        if (rows.Count < Options.MinInliers) return none;
        var all = HashedIndex.Pack(desc);
        var q = new ulong[4 * rows.Count];
        for (int k = 0; k < rows.Count; k++) Array.Copy(all, 4 * rows[k], q, 4 * k, 4);
        int n = rows.Count;
        var lists = new List<(int q, int p, float d)>[weak.Length];
        Parallel.For(0, weak.Length, k =>
        {
            int img = weak[k];
            var points = images[img].Points;
            var near = index.NearestInPicture(q, n, img, Options.MaxHammingDistance);
            var list = new List<(int, int, float)>();
            for (int j = 0; j < n; j++)
            {
                var (b1, d1, b2, d2) = near[j];
                if (b1 < 0) continue;
                int r = rows[j], p1 = index.PointOf[b1];
                // The same spot described in another view of the picture is no ambiguity.
                if (b2 >= 0 && d1 > Options.RatioTest * d2 && Geometry.Distance(points[p1], points[index.PointOf[b2]]) > 6) continue;
                // A clearly closer match in another picture (as the hashing found) outvotes this one, as in the first pass.
                if (r < knn.Length && knn[r].Length > 0 && index.ImageOf[knn[r][0].TrainIdx] != img
                    && knn[r][0].Distance < Options.RatioTest * d1 && d1 > Options.LookAlikeDistance) continue;
                list.Add((r, p1, d1));
            }
            lists[k] = list;
        });
        Rematched += weak.Length;
        // In the order of their hashed votes: those compare pictures fairly, exact matches of a few pictures do not.
        return Enumerable.Range(0, weak.Length).Where(k => lists[k].Count >= Options.MinInliers)
            .Select(k => new KeyValuePair<int, List<(int q, int p, float d)>>(weak[k], lists[k])).ToList();
    }

    /// <summary>
    /// A fit from few matches can be some pixels off at the far corners of a small or steep card. Matching
    /// each frame feature on the card against the picture's features near where the fit puts it finds many
    /// more matches than a search of the whole library; the fit from those is kept if it looks more like the picture.
    /// </summary>
    private (double[] H, Point2f[] Src, Point2f[] Dst, double Appearance)? Refine(Mat gray, KeyPoint[] kps, ulong[] packed, ReferenceImage reference,
        double[] h, double ransac, double appearance, int inliers)
    {
        var inv = Invert(h);
        if (inv is null) return null;
        var corners = Geometry.Apply(h, reference.Corners);
        double scale = Math.Sqrt(reference.Size.Width * (double)reference.Size.Height / Math.Max(1, Geometry.Area(corners)));
        double radius = Options.RefineRadiusPixels * Math.Max(1, scale), r2 = radius * radius;
        var refDesc = HashedIndex.Pack(reference.Descriptors);
        var points = reference.Points;
        var src = new List<Point2f>();
        var dst = new List<Point2f>();
        var where = Geometry.Apply(inv, kps.Select(k => k.Pt).ToArray());
        for (int r = 0; r < kps.Length; r++)
        {
            var pr = where[r];
            if (pr.X < -radius || pr.Y < -radius || pr.X > reference.Size.Width + radius || pr.Y > reference.Size.Height + radius) continue;
            int best = -1, bestD = Options.MaxHammingDistance + 1;
            for (int i = 0; i < points.Length; i++)
            {
                double dx = points[i].X - pr.X, dy = points[i].Y - pr.Y;
                if (dx * dx + dy * dy > r2) continue;
                int d = System.Numerics.BitOperations.PopCount(refDesc[4 * i] ^ packed[4 * r]) + System.Numerics.BitOperations.PopCount(refDesc[4 * i + 1] ^ packed[4 * r + 1])
                      + System.Numerics.BitOperations.PopCount(refDesc[4 * i + 2] ^ packed[4 * r + 2]) + System.Numerics.BitOperations.PopCount(refDesc[4 * i + 3] ^ packed[4 * r + 3]);
                if (d < bestD) { bestD = d; best = i; }
            }
            if (best < 0) continue;
            src.Add(points[best]);
            dst.Add(kps[r].Pt);
        }
        if (src.Count <= inliers) return null;
        var s = src.ToArray();
        var d2 = dst.ToArray();
        var h2 = FitHomography(s, d2, ransac, out var inl, 1000, HomographyMethods.USAC_MAGSAC);
        if (h2 is null || inl.Count <= inliers) return null;
        var c2 = Geometry.Apply(h2, reference.Corners);
        if (!Geometry.IsPlausibleQuad(c2, gray.Width, gray.Height)) return null;
        var (chosen, a2) = Verify(gray, h2, reference, Array.Empty<ReferenceImage>());
        if (chosen is null || a2 <= appearance) return null;
        return (h2, inl.Select(i => s[i]).ToArray(), inl.Select(i => d2[i]).ToArray(), a2);
    }

    private static double[]? Invert(double[] h)
    {
        double a = h[0], b = h[1], c = h[2], d = h[3], e = h[4], f = h[5], g = h[6], k = h[7], l = h[8];
        double A = e * l - f * k, B = -(d * l - f * g), C = d * k - e * g;
        double det = a * A + b * B + c * C;
        if (Math.Abs(det) < 1e-12) return null;
        return new[]
        {
            A / det, -(b * l - c * k) / det, (b * f - c * e) / det,
            B / det, (a * l - c * g) / det, -(a * f - c * d) / det,
            C / det, -(a * k - b * g) / det, (a * e - b * d) / det,
        };
    }

    /// <summary>Fits improved by <see cref="Refine"/>, counted since creation.</summary>
    public int Refined { get; private set; }

    /// <summary>Pictures matched again exactly, counted since creation.</summary>
    public int Rematched { get; private set; }

    /// <summary>Why candidates were turned down, counted since creation (for tuning and the benchmark).</summary>
    public Dictionary<string, int> Rejections { get; } = new();

    private void Reject(string why) => Rejections[why] = Rejections.GetValueOrDefault(why) + 1;

    /// <summary>RANSAC, then a least-squares refit on the inliers. Returns null when degenerate.</summary>
    internal static double[]? FitHomography(Point2f[] src, Point2f[] dst, double threshold, out List<int> inliers, int iterations = 500,
        HomographyMethods method = HomographyMethods.Ransac)
    {
        inliers = new List<int>();
        if (src.Length < 4) return null;
        using var s = Mat.FromArray(src);
        using var d = Mat.FromArray(dst);
        using var mask = new Mat();
        using var h = Cv2.FindHomography(s, d, method, threshold, mask, iterations, 0.995);
        if (h.Empty()) return null;
        int rows = mask.Rows;
        for (int i = 0; i < rows; i++) if (mask.At<byte>(i) != 0) inliers.Add(i);
        if (inliers.Count < 4) return null;
        var ins = inliers;
        using var s2 = Mat.FromArray(ins.Select(i => src[i]).ToArray());
        using var d2 = Mat.FromArray(ins.Select(i => dst[i]).ToArray());
        using var refined = Cv2.FindHomography(s2, d2, 0);
        var arr = Geometry.ToArray(refined.Empty() ? h : refined);
        if (arr.Any(double.IsNaN)) return null;
        // Points at the edge of the threshold (a feature sliding off, a near-miss match) pull a least-squares
        // fit; fitting again on the points that agree closely with the first fit keeps corners from drifting.
        var inSrc = ins.Select(i => src[i]).ToArray();
        for (int pass = 0; pass < 2; pass++)
        {
            var proj = Geometry.Apply(arr, inSrc);
            var close = ins.Where((i, k) => Geometry.Distance(proj[k], dst[i]) < 0.5 * threshold).ToList();
            if (close.Count < Math.Max(8, 0.6 * ins.Count) || close.Count == ins.Count) break;
            using var s3 = Mat.FromArray(close.Select(i => src[i]).ToArray());
            using var d3 = Mat.FromArray(close.Select(i => dst[i]).ToArray());
            using var tight = Cv2.FindHomography(s3, d3, 0);
            if (tight.Empty()) break;
            var t = Geometry.ToArray(tight);
            if (t.Any(double.IsNaN)) break;
            arr = t;
        }
        return arr;
    }

    /// <summary>
    /// Checks the rectified frame against the picture. Pictures that look almost the same (say, differing
    /// only in the name box) are compared where they differ, and the closer one wins.
    /// </summary>
    internal static (ReferenceImage? Chosen, double Appearance) Verify(Mat gray, double[] h, ReferenceImage reference, IEnumerable<ReferenceImage> rivals)
    {
        var (chosen, appearance, _, _) = Judge(gray, h, reference, rivals, null);
        return (chosen, appearance);
    }

    /// <summary>
    /// <see cref="Verify"/> on the part of the card in view (a finger, a token or glare left out), and the size of the
    /// correlation where the library's pictures differ (see <see cref="VisibleAppearance"/>; NaN when not judged).
    /// </summary>
    internal static (ReferenceImage? Chosen, double Appearance, double Distinct, double Regions) Judge(Mat gray, double[] h, ReferenceImage reference, IEnumerable<ReferenceImage> rivals, Mat? distinct)
    {
        var (patch, valid) = Geometry.Rectify(gray, h, reference);
        using (patch)
        using (valid)
        {
            if (Cv2.CountNonZero(valid) < valid.Rows * valid.Cols / 4) return (null, 0, double.NaN, double.NaN);
            using var visible = new Mat();
            var judged = VisibleAppearance.Judge(patch, reference.Thumbnail, valid, visible, distinct);
            if (judged.Visible < VisibleAppearance.MinVisible) return (null, 0, double.NaN, double.NaN);
            using var zp = Geometry.Standardise(patch, visible);
            using var za = Geometry.Standardise(reference.Thumbnail, visible);
            double corr = judged.Appearance;
            var best = reference;
            double bestCorr = corr;
            double unlike = judged.Distinct, regions = judged.DistinctRegions;
            int inView = Cv2.CountNonZero(visible);
            foreach (var rival in rivals)
            {
                if (rival.Thumbnail.Size() != reference.Thumbnail.Size()) continue;
                using var zb = Geometry.Standardise(rival.Thumbnail, visible);
                using var diff = new Mat();
                Cv2.Absdiff(za, zb, diff);
                using var differ = new Mat();
                Cv2.Compare(diff, new Scalar(0.6), differ, CmpTypes.GT);
                Cv2.BitwiseAnd(differ, visible, differ);
                int n = Cv2.CountNonZero(differ);
                if (n < 8 || n > inView / 2) continue; // identical, or not look-alikes at all
                using var ea = new Mat(); using var eb = new Mat();
                Cv2.Absdiff(zp, za, ea);
                Cv2.Absdiff(zp, zb, eb);
                double errA = Cv2.Mean(ea, differ).Val0, errB = Cv2.Mean(eb, differ).Val0;
                if (errB < errA * 0.8 && best == reference)
                {
                    best = rival;
                    var again = VisibleAppearance.Judge(patch, rival.Thumbnail, valid, distinct);
                    bestCorr = again.Appearance;
                    unlike = again.Distinct;
                    regions = again.DistinctRegions;
                }
            }
            return (best, bestCorr, unlike, regions);
        }
    }

    /// <summary>
    /// Reads the band where our faces print the name, at a finer scale than the thumbnail: how well the frame's band
    /// matches the fit's own picture, and the best of the rivals'. NaN when the card is too small, or its band too
    /// smeared or covered, to read. A card too small for that is read at half the scale (<c>Coarse</c>): letters
    /// run together there, but a name's words still show their lengths and shapes.
    /// </summary>
    internal static (double Own, double Rival, string? RivalName, bool Coarse) ReadName(Mat gray, double[] h, ReferenceImage chosen, IEnumerable<ReferenceImage> rivals)
    {
        var a = ReferenceLibrary.NameBandArea;
        var bs = ReferenceLibrary.NameBandSize;
        var c = Geometry.Apply(h, chosen.Corners);
        double width = (Geometry.Distance(c[0], c[1]) + Geometry.Distance(c[3], c[2])) / 2;
        if (width * a.Width >= 0.6 * bs.Width)
        {
            var (own, rival, name) = ReadBand(gray, h, chosen, rivals, 1);
            return (own, rival, name, false);
        }
        if (width * a.Width >= 0.6 * CoarseNameScale * bs.Width)
        {
            var (own, rival, name) = ReadBand(gray, h, chosen, rivals, CoarseNameScale);
            return (own, rival, name, true);
        }
        return (double.NaN, double.NaN, null, false);
    }

    /// <summary>The strip under the name band where our faces print a monster's level or a spell's type line.</summary>
    internal static readonly Rect2d TypeStripArea = new(0.08, 0.135, 0.84, 0.05);

    /// <summary>
    /// The type strip of the fit compared with its own picture's and with the rivals': a spell's type line where the
    /// picture has a row of level marks is another card's frame.
    /// </summary>
    internal static (double Own, double Rival, string? RivalName) StripLead(Mat gray, double[] h, ReferenceImage chosen, IEnumerable<ReferenceImage> rivals)
    {
        var (patch, valid) = Geometry.Rectify(gray, h, chosen);
        using (patch)
        using (valid)
        {
            var ts = patch.Size();
            var a = TypeStripArea;
            var roi = new Rect((int)Math.Round(a.X * ts.Width), (int)Math.Round(a.Y * ts.Height), (int)Math.Round(a.Width * ts.Width), Math.Max(3, (int)Math.Round(a.Height * ts.Height)));
            if (roi.Bottom > ts.Height || Cv2.CountNonZero(new Mat(valid, roi)) < roi.Width * roi.Height) return (double.NaN, double.NaN, null);
            using var p = new Mat(patch, roi);
            double Score(ReferenceImage r)
            {
                if (r.Thumbnail.Size() != ts) return -1;
                using var t = new Mat(r.Thumbnail, roi);
                using var res = new Mat();
                Cv2.MatchTemplate(p, t, res, TemplateMatchModes.CCoeffNormed);
                return res.Get<float>(0, 0);
            }
            double own = Score(chosen), best = -1;
            string? bestName = null;
            foreach (var r in rivals)
            {
                if (r == chosen) continue;
                double v = Score(r);
                if (v > best) { best = v; bestName = r.Name; }
            }
            return (own, best, bestName);
        }
    }

    /// <summary>The scale of the name band read on cards too small for the full one.</summary>
    internal const double CoarseNameScale = 0.5;

    private static (double Own, double Rival, string? RivalName) ReadBand(Mat gray, double[] h, ReferenceImage chosen, IEnumerable<ReferenceImage> rivals, double scale)
    {
        var a = ReferenceLibrary.NameBandArea;
        var full = ReferenceLibrary.NameBandSize;
        var bs = new Size((int)Math.Round(full.Width * scale), (int)Math.Round(full.Height * scale));
        int m = Math.Max(2, (int)Math.Round(4 * scale));
        double W = chosen.Size.Width, H = chosen.Size.Height;
        double sx = a.Width * W / bs.Width, sy = a.Height * H / bs.Height;
        // band pixel (u, v) -> picture (a.X W + (u - m) sx, a.Y H + (v - m) sy) -> frame through h
        var band = new[] { sx, 0, a.X * W - m * sx, 0, sy, a.Y * H - m * sy, 0, 0, 1 };
        var toFrame = new double[9];
        for (int r = 0; r < 3; r++)
        for (int k = 0; k < 3; k++)
            toFrame[r * 3 + k] = h[r * 3] * band[k] + h[r * 3 + 1] * band[3 + k] + h[r * 3 + 2] * band[6 + k];
        using var mm = Geometry.ToMat(toFrame);
        using var patch = new Mat();
        Cv2.WarpPerspective(gray, patch, mm, new Size(bs.Width + 2 * m, bs.Height + 2 * m), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Replicate);
        Cv2.GaussianBlur(patch, patch, new Size(3, 3), 0);
        Cv2.MeanStdDev(patch, out _, out var sd);
        if (sd.Val0 < 8) return (double.NaN, double.NaN, null);
        Mat Template(ReferenceImage r)
        {
            var t = new Mat();
            if (scale == 1) Cv2.GaussianBlur(r.NameBand, t, new Size(3, 3), 0);
            else
            {
                Cv2.Resize(r.NameBand, t, bs, 0, 0, InterpolationFlags.Area);
                Cv2.GaussianBlur(t, t, new Size(3, 3), 0);
            }
            return t;
        }
        // Smeared letters (motion, focus) match any name about as well: such a band is not read.
        using var own = Template(chosen);
        if (Sharpness(patch) < 0.2 * Sharpness(own) * (sd.Val0 * sd.Val0) / Math.Max(1, Variance(own))) return (double.NaN, double.NaN, null);
        double Score(Mat t)
        {
            using var res = new Mat();
            Cv2.MatchTemplate(patch, t, res, TemplateMatchModes.CCoeffNormed);
            Cv2.MinMaxLoc(res, out _, out double max);
            return max;
        }
        double ownScore = Score(own), rival = -1;
        string? rivalName = null;
        foreach (var r in rivals)
        {
            if (r == chosen || r.NameBand.Size() != full) continue;
            using var t = Template(r);
            double v = Score(t);
            if (v > rival) { rival = v; rivalName = r.Name; }
        }
        return (ownScore, rival, rivalName);
    }

    private static double Sharpness(Mat gray)
    {
        using var lap = new Mat();
        Cv2.Laplacian(gray, lap, MatType.CV_32F);
        Cv2.MeanStdDev(lap, out _, out var sd);
        return sd.Val0 * sd.Val0;
    }

    private static double Variance(Mat gray)
    {
        Cv2.MeanStdDev(gray, out _, out var sd);
        return sd.Val0 * sd.Val0;
    }

    /// <summary>The part of the quadrilateral that <paramref name="mask"/> leaves out of the search.</summary>
    private static double MaskedFraction(Mat mask, Point2f[] corners)
    {
        using var quad = new Mat(mask.Size(), MatType.CV_8UC1, Scalar.All(0));
        quad.FillConvexPoly(corners.Select(c => new Point((int)Math.Round(c.X), (int)Math.Round(c.Y))).ToArray(), Scalar.All(255));
        int inside = Cv2.CountNonZero(quad);
        if (inside == 0) return 1;
        using var open = new Mat();
        Cv2.BitwiseAnd(quad, mask, open);
        return 1 - Cv2.CountNonZero(open) / (double)inside;
    }

    /// <summary>How much better a fit found by the exact second pass must correlate with its picture than with any rival.</summary>
    internal const double RivalMargin = 0.05;

    /// <summary>The best correlation of the rectified fit with any picture other than <paramref name="reference"/>.</summary>
    internal static double BestRivalCorrelation(Mat gray, double[] h, ReferenceImage reference, IEnumerable<ReferenceImage> rivals)
    {
        var (patch, valid) = Geometry.Rectify(gray, h, reference);
        using (patch)
        using (valid)
        {
            using var zp = Geometry.Standardise(patch, valid);
            double best = -1;
            foreach (var rival in rivals)
            {
                if (rival == reference || rival.Thumbnail.Size() != reference.Thumbnail.Size()) continue;
                using var zb = Geometry.Standardise(rival.Thumbnail, valid);
                best = Math.Max(best, Geometry.Correlation(zp, zb, valid));
            }
            return best;
        }
    }

    /// <summary>Shift in frame pixels beyond which a fit's quarters are taken as misplaced.</summary>
    internal const double MaxMisalignmentPixels = 7;

    private static double Overlap(Point2f[] a, Point2f[] b)
    {
        double inter = Cv2.IntersectConvexConvex(a, b, out _, true);
        return inter <= 0 ? 0 : inter / Math.Min(Geometry.Area(a), Geometry.Area(b));
    }

    public void Dispose()
    {
        foreach (var o in _orbs.Values) o.Dispose();
        _orbs.Clear();
    }
}
