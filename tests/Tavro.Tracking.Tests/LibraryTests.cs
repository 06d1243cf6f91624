/*
 * Exercises loading a folder of card pictures into a ReferenceLibrary, together with the feature
 * and index caches kept in its .features subfolder. xUnit makes a new instance for each test case,
 * so each starts with an empty folder of its own, which Dispose deletes afterwards. The cache
 * tests load the same folder several times: one load fills the cache, a later one shows whether it
 * was used, and a file changed on disk in between shows what forces a rebuild. LoadHashed and
 * AssertFindsItself carry the index tests.
 */
using OpenCvSharp;
using Tavro.Tools.Track;
using Tavro.Tracking.Library;

namespace Tavro.Tracking.Tests;

public class LibraryTests : IDisposable
{
    /// <summary>
    /// The GUID keeps folders apart, so a cache written by one test case can't be picked up by
    /// another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tavro-lib-" + Guid.NewGuid().ToString("N"));

    public LibraryTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData("garbage bytes")]
    [InlineData("")]
    public void A_corrupt_picture_is_logged_and_skipped(string content)
    {
        var names = SyntheticCards.WriteLibrary(_dir, 2);
        File.WriteAllText(Path.Combine(_dir, "Broken Card.png"), content);
        // Listening has to start before the load, because LogCapture holds only the lines logged
        // while it is alive.
        using var log = new LogCapture();

        using var lib = ReferenceLibrary.Load(_dir);

        // Both sides are sorted because the order of loading is not what is tested; the good
        // pictures must all be there and the broken one must not.
        Assert.Equal(names.Order(), lib.Images.Select(i => i.Name).Order());
        Assert.Contains("Broken Card", lib.Skipped);
        Assert.True(log.Any("Broken Card"));
    }

    [Fact]
    public void Features_come_from_the_cache_until_a_picture_changes()
    {
        var names = SyntheticCards.WriteLibrary(_dir, 3, withWhite: false);
        // With no cache yet, all three pictures are analysed. The using statement disposes this
        // library before the next load reads the same folder.
        using (var first = ReferenceLibrary.Load(_dir)) Assert.Equal(3, first.AnalysedCount);
        using (var second = ReferenceLibrary.Load(_dir))
        {
            Assert.Equal(0, second.AnalysedCount);
            Assert.Equal(3, second.CachedCount);
        }
        // The picture is redrawn from another seed under the same name, so the path stays and only
        // the content and the time change.
        var changed = Path.Combine(_dir, names[1] + ".png");
        using (var other = SyntheticCards.Card(999, names[1])) Cv2.ImWrite(changed, other);
        // The time is pushed a minute ahead so that it surely differs from the first write, even
        // when both happen within one tick of the file system's clock.
        File.SetLastWriteTimeUtc(changed, DateTime.UtcNow.AddMinutes(1));

        using var third = ReferenceLibrary.Load(_dir);
        // One changed picture costs one analysis; the other two entries must stay valid.
        Assert.Equal(1, third.AnalysedCount);
        // the rebuilt entry describes the new picture: its features match a fresh analysis
        using var fresh = new ReferenceLibrary();
        using var pic = Cv2.ImRead(changed);
        var expected = fresh.Add("x", pic)!;
        Assert.Equal(expected.FeatureCount, third.Find(names[1])!.FeatureCount);
    }

    [Fact]
    public void A_corrupt_cache_entry_is_rebuilt()
    {
        SyntheticCards.WriteLibrary(_dir, 1, withWhite: false);
        // Loaded and dropped at once, only to fill the cache that the next line damages.
        using (ReferenceLibrary.Load(_dir)) { }
        // The picture itself is left whole, so the library can still load it by analysing it
        // again: one image, one analysis.
        foreach (var f in Directory.GetFiles(Path.Combine(_dir, ".features"), "*.orb")) File.WriteAllBytes(f, new byte[] { 1, 2, 3 });

        using var lib = ReferenceLibrary.Load(_dir);

        Assert.Equal(1, lib.Count);
        Assert.Equal(1, lib.AnalysedCount);
    }

    /// <summary>The folder's library with its index forced onto the hashed (cached) path, as large libraries use.</summary>
    private ReferenceLibrary LoadHashed()
    {
        var lib = ReferenceLibrary.Load(_dir);
        // Set before Prepare so that the index is made under this limit; with 0, even a single
        // picture is over it. The caller owns the returned library and disposes it.
        lib.IndexBruteForceLimit = 0;
        lib.Prepare();
        Assert.True(lib.Index.Hashed);
        return lib;
    }

    /// <summary>Each picture's own descriptors must find themselves (distance 0) in the index.</summary>
    private static void AssertFindsItself(ReferenceLibrary lib)
    {
        for (int i = 0; i < lib.Count; i++)
        {
            var img = lib.Images[i];
            var knn = lib.Index.KnnMatch(img.Descriptors);
            Assert.Equal(img.Descriptors.Rows, knn.Length);
            // TrainIdx is a row of the whole index, and ImageOf turns it into a position in
            // Images. A row may have no match at all, hence the length check before m[0] is read.
            int self = knn.Count(m => m.Length > 0 && m[0].Distance == 0 && lib.Images[lib.Index.ImageOf[m[0].TrainIdx]] == img);
            // look-alike spots (the same corner in two views) may tie at distance 0 with a sibling
            Assert.True(self >= img.Descriptors.Rows * 0.95, $"{img.Name}: {self} of {img.Descriptors.Rows} found themselves");
        }
    }

    /// <summary>
    /// Four loads in a row: the first builds the index, the second reads it, the third must build
    /// again after a picture changed, and the fourth reads what the third saved.
    /// </summary>
    [Fact]
    public void The_hashed_index_comes_from_its_cache_until_a_picture_changes()
    {
        var names = SyntheticCards.WriteLibrary(_dir, 3, withWhite: false);
        using (var first = LoadHashed())
        {
            Assert.False(first.Index.FromCache);
            AssertFindsItself(first);
        }
        Assert.True(File.Exists(Path.Combine(_dir, ".features", "index.lsh")));
        using (var second = LoadHashed())
        {
            Assert.True(second.Index.FromCache);
            AssertFindsItself(second);
        }

        var changed = Path.Combine(_dir, names[2] + ".png");
        using (var other = SyntheticCards.Card(4242, names[2])) Cv2.ImWrite(changed, other);
        File.SetLastWriteTimeUtc(changed, DateTime.UtcNow.AddMinutes(1));
        using (var third = LoadHashed())
        {
            // One redrawn picture makes the saved index as a whole unusable, since it holds the
            // old picture's descriptors.
            Assert.False(third.Index.FromCache);
            AssertFindsItself(third);
        }
        using var fourth = LoadHashed();
        Assert.True(fourth.Index.FromCache);
    }

    [Fact]
    public void The_exact_search_within_one_picture_finds_that_pictures_nearest_features()
    {
        SyntheticCards.WriteLibrary(_dir, 3, withWhite: false);
        // This load writes the index file, so that the next one can read it.
        using (LoadHashed()) { }
        using var lib = LoadHashed(); // from the cache, as a large library starts
        Assert.True(lib.Index.FromCache);
        // Queries: another picture's features, so the nearest are neither exact nor trivial.
        var query = lib.Images[0].Descriptors;
        var packed = HashedIndex.Pack(query);
        int rows = query.Rows;
        using var bf = new BFMatcher(NormTypes.Hamming);
        // Starts at 1 because picture 0 supplies the queries and would only find itself at
        // distance 0.
        for (int img = 1; img < lib.Count; img++)
        {
            // The last argument is the distance limit. 256 is wide enough for each query row to
            // get two neighbours here, while -1 further down shuts out even a distance of 0.
            var near = lib.Index.NearestInPicture(packed, rows, img, 256);
            var truth = bf.KnnMatch(query, lib.Images[img].Descriptors, 2);
            for (int r = 0; r < rows; r++)
            {
                // Distances are compared with the brute-force matcher, but rows are not: two
                // features may tie, and either is then a right answer. The rows need only be
                // distinct and belong to the picture asked for.
                var (best, d1, second, d2) = near[r];
                Assert.Equal(img, lib.Index.ImageOf[best]);
                Assert.Equal(img, lib.Index.ImageOf[second]);
                Assert.NotEqual(best, second);
                Assert.Equal((int)truth[r][0].Distance, d1);
                Assert.Equal((int)truth[r][1].Distance, d2);
            }
            // Beyond the distance limit a row gets nothing.
            Assert.All(lib.Index.NearestInPicture(packed, rows, img, -1), n => Assert.Equal(-1, n.Best));
        }
    }

    /// <summary>
    /// Each label must have a case in the switch below; without one the bytes would be written back
    /// unchanged and the FromCache check would fail.
    /// </summary>
    public static TheoryData<string> Damage => new() { "empty", "truncated", "garbage", "flipped byte", "table entry out of range" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_index_cache_is_logged_and_rebuilt(string damage)
    {
        SyntheticCards.WriteLibrary(_dir, 2, withWhite: false);
        using (LoadHashed()) { }
        var path = Path.Combine(_dir, ".features", "index.lsh");
        var bytes = File.ReadAllBytes(path);
        // The kinds of damage call for different checks. The empty and truncated files have the
        // wrong length, while the others keep the length and differ only in content; the last
        // writes four bytes at length - 12, which leaves the final eight as they were.
        switch (damage)
        {
            case "empty": bytes = Array.Empty<byte>(); break;
            case "truncated": bytes = bytes[..(bytes.Length / 2)]; break;
            case "garbage": new Random(5).NextBytes(bytes); break;
            // XOR with 0x10 turns over a single bit.
            case "flipped byte": bytes[bytes.Length / 3] ^= 0x10; break;
            // the last table's entries end the file, before the checksum
            case "table entry out of range": BitConverter.GetBytes(int.MaxValue).CopyTo(bytes, bytes.Length - 12); break;
        }
        File.WriteAllBytes(path, bytes);
        using var log = new LogCapture();

        using var lib = LoadHashed();

        Assert.False(lib.Index.FromCache);
        Assert.True(log.Any("index"), "the damage is logged");
        AssertFindsItself(lib);
        // A second load proves that the rebuild replaced the damaged file and did not just work in
        // memory.
        using var again = LoadHashed();
        Assert.True(again.Index.FromCache, "the rebuilt index was saved");
    }

    [Fact]
    public void Physical_width_sets_the_reference_size_and_height_follows_the_aspect()
    {
        SyntheticCards.WriteLibrary(_dir, 1, withWhite: false);
        using var lib = ReferenceLibrary.Load(_dir, cardWidthMeters: 0.059);
        var img = Assert.Single(lib.Images);
        Assert.Equal(0.059, img.WidthMeters, 6);
        // The drawn card is 315 by 440 pixels, so a width of 0.059 m gives a height of about
        // 0.0824 m. The product is a double from the left, so no integer division takes place.
        Assert.Equal(0.059 * 440 / 315, img.HeightMeters, 6);
    }

    [Fact]
    public void A_missing_folder_gives_an_empty_library_and_a_log_line()
    {
        using var log = new LogCapture();
        // The subfolder is never created; Load must return a library that can be used and
        // disposed, and not throw.
        using var lib = ReferenceLibrary.Load(Path.Combine(_dir, "nope"));
        Assert.Equal(0, lib.Count);
        Assert.True(log.Any("not found"));
    }

    [Fact]
    public void A_low_quality_picture_is_reported()
    {
        using var plain = new Mat(440, 315, MatType.CV_8UC3, Scalar.All(230));
        // Six small letters on an even pale sheet: the picture is readable and not quite blank,
        // but has little to recognise it by.
        for (int i = 0; i < 6; i++) plain.PutText("W", new Point(40 + 40 * i, 220), HersheyFonts.HersheyPlain, 2, Scalar.Black, 2);
        Cv2.ImWrite(Path.Combine(_dir, "Pale Ghost.png"), plain);
        using var lib = ReferenceLibrary.Load(_dir);
        Assert.Contains(lib.LowQuality, q => q.Name == "Pale Ghost");
    }

    /// <summary>
    /// Spaces are allowed, but path separators, the parent folder and the empty name are not, since
    /// such a name could lead out of the folder or name no file.
    /// </summary>
    [Theory]
    [InlineData("Ember Vole", true)]
    [InlineData("White", true)]
    [InlineData("../secret", false)]
    [InlineData("a/b", false)]
    [InlineData("..", false)]
    [InlineData("", false)]
    public void Card_names_used_as_file_names_are_checked(string name, bool safe) =>
        Assert.Equal(safe, ReferenceLibrary.IsSafeName(name));
}
