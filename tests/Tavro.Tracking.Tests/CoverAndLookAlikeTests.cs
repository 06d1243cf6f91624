/*
 * Draws cards into rendered scenes and checks both sides of recognition: a card partly under a
 * finger, a token or glare must still be named and placed, while a face pasted together from parts
 * must give no report at all. The first class uses the generated library of the shared fixture,
 * the second the game's own faces, and its theories are skipped where those are absent. Every test
 * turns the rendered frame to gray before handing it to a CardDetector, which searches one
 * picture, or to a CardTracker, which is fed consecutive frames.
 */
using OpenCvSharp;
using Tavro.Tools.Track;
using Tavro.Tools.Track.Field;
using Tavro.Tracking.Detect;
using Tavro.Tracking.Library;
using Tavro.Tracking.Track;

namespace Tavro.Tracking.Tests;

/// <summary>A card is judged on the part in view; a card that only shares another's frame or name is nobody's.</summary>
[Collection("cards")]
public class CoverAndLookAlikeTests(CardFixture cards)
{
    /// <summary>
    /// Reads the picture from disk on each call, so a test can paint over its copy without touching
    /// the library's. The caller disposes it.
    /// </summary>
    private Mat Face(int i) => Cv2.ImRead(Path.Combine(cards.Folder, cards.Names[i] + ".png"), ImreadModes.Color);

    private static FieldCard Lay(string name, Mat face) => new()
    {
        Name = name, Face = face, ShortSide = 230, Centre = new Point2f(620, 350), AngleDegrees = 15, TiltDegrees = 20, TiltAxisDegrees = 30,
    };

    [Theory]
    [InlineData("finger", 0.20)]
    [InlineData("finger", 0.33)]
    [InlineData("token", 0.20)]
    [InlineData("glare", 0.12)]
    public void A_partly_hidden_card_is_found_and_followed(string cover, double fraction)
    {
        using var face = Face(3);
        var card = Lay(cards.Names[3], face);
        var r = new Random(4);
        // The finger and the token are occluders laid over the card, while glare is a patch on the
        // face given by centre and two equal radii. For fraction 0.12 the radius is sqrt(0.12 *
        // 1.4 / pi), about 0.23.
        if (cover == "finger") card.Occluders.Add(FieldBuilder.FingerOver(card, fraction, r));
        else if (cover == "token") card.Occluders.Add(FieldBuilder.TokenOver(card, fraction, r));
        else card.Glare.Add((new Point2f(0.45f, 0.4f), Math.Sqrt(fraction * 1.4 / Math.PI), Math.Sqrt(fraction * 1.4 / Math.PI), 0));
        using var scene = new FieldScene();
        using var tracker = new CardTracker(cards.Library);
        for (int f = 0; f < 6; f++)
        {
            // One pixel of movement a frame makes the tracker follow the card rather than repeat
            // its first answer.
            card.Centre = new Point2f(620 + f, 350);
            using var frame = scene.Render(1280, 720, new[] { card }, new FieldScene.Look { Seed = 1, LampAt = new Point2f(300, 100), Background = "desk" }, out var truth);
            using var gray = new Mat();
            Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
            if (f == 0)
            {
                // A detector of its own searches the first frame, so a failure here points to the
                // search and a later one to the following.
                using var detector = new CardDetector(cards.Library);
                var found = Assert.Single(detector.Detect(gray));
                Assert.Equal(card.Name, found.Name);
            }
            // Exactly one report is allowed, so a second card imagined in the cover or the
            // background fails as well.
            var seen = Assert.Single(tracker.Process(gray, f / 30.0, Sources.CameraIntrinsics.FromFieldOfView(1280, 720, 60)));
            Assert.Equal(TrackingState.Tracking, seen.State);
            Assert.True(Geometry.MeanCornerError(truth[0].Corners, seen.Points()) < 3, $"frame {f}");
        }
    }

    [Theory]
    [InlineData("other card's art")]
    [InlineData("art of nobody's")]
    [InlineData("name of nobody's")]
    public void A_card_sharing_only_part_of_a_library_card_is_not_reported(string kind)
    {
        // Both faces are private copies. Card 1 is the one painted over and laid on the table, and
        // card 5 only lends its art.
        using var face = Face(1);
        using var other = Face(5);
        // Our fixture faces: name box at the top, art window below it.
        var art = new Rect(22, 62, SyntheticCards.Width - 44, 200);
        var nameBox = new Rect(18, 16, SyntheticCards.Width - 36, 34);
        // A Mat made from another Mat and a rectangle is a view of the same pixels, so copying
        // into it changes the face itself. Source and view must agree in size and type, or CopyTo
        // would allocate new memory and leave the face as it was. That is why the invented art is
        // made at the size of the window.
        if (kind == "other card's art") { using var src = new Mat(other, art); using var dst = new Mat(face, art); src.CopyTo(dst); }
        else if (kind == "art of nobody's") { using var made = FieldBuilder.InventedArt(art.Size, new Random(9)); using var dst = new Mat(face, art); made.CopyTo(dst); }
        else
        {
            // The negative thickness fills the box, which wipes out the printed name before the
            // new one is written over it.
            face.Rectangle(nameBox, new Scalar(235, 235, 235), -1);
            face.PutText("Quorin Valeth", new Point(24, 41), HersheyFonts.HersheyDuplex, 0.62, Scalar.Black, 1, LineTypes.AntiAlias);
            using var made = FieldBuilder.InventedArt(art.Size, new Random(11));
            using var dst = new Mat(face, art);
            made.CopyTo(dst);
        }
        var card = Lay("look-alike", face);
        using var scene = new FieldScene();
        using var detector = new CardDetector(cards.Library);
        foreach (var bg in FieldScene.Backgrounds)
        {
            using var frame = scene.Render(1280, 720, new[] { card }, new FieldScene.Look { Seed = 3, Background = bg, LampAt = new Point2f(900, 200) }, out _);
            using var gray = new Mat();
            Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
            // Any detection fails, whatever its name, and the message tells on which background it
            // came up.
            var got = detector.Detect(gray);
            Assert.True(got.Count == 0, $"{bg}: reported as {string.Join(", ", got.Select(d => d.Name))}");
        }
    }
}

/// <summary>The same on the game's own faces, whose art and frames the synthetic ones do not have.</summary>
public class OurCardsCoverAndLookAlikeTests
{
    /// <summary>
    /// Loaded when a test first asks for the value and then shared by the tests of this class, so
    /// nothing is read when the theories are skipped for want of the faces.
    /// </summary>
    private static readonly Lazy<ReferenceLibrary> Library = new(() => ReferenceLibrary.Load(ReferenceLibrary.DefaultFolder()));

    private static Mat Face(string name) => Cv2.ImRead(Path.Combine(ReferenceLibrary.DefaultFolder(), name + ".png"), ImreadModes.Color);

    [ContentTheory]
    // A finger over the art: the whole of the distinct print correlates poorly, most of it region by region does not.
    [InlineData("finger", "Halo Colossus Varn", "wood", 3, 0)]
    [InlineData("finger", "Halo Colossus Varn", "cloth", 3, 0)]
    [InlineData("finger", "Halo Colossus Varn", "desk", 3, 0)]
    [InlineData("finger", "Starfall Cascade", "desk", 1, 0)]
    // Glare over 10 % of a spell: what features are left sit on part of the face.
    [InlineData("glare", "Verdant Tonic", "desk", 0.7, 0.3)]
    [InlineData("glare", "Starfall Cascade", "desk", 0.7, 0.7)]
    public void A_card_partly_hidden_is_found_by_one_search(string cover, string name, string background, double a, double b)
    {
        // The last two numbers of a case depend on the cover: for a finger the first is a seed and
        // the second is unused, for glare they are the centre of the patch on the face.
        using var face = Face(name);
        FieldCard card;
        FieldScene.Look look;
        if (cover == "finger")
        {
            // The seed varies the pose along with the finger: seed 1 gives a 220 px side turned 30
            // degrees and tilted 15, seed 3 gives 260 px, 90 and 25.
            int seed = (int)a;
            card = new FieldCard { Name = name, Face = face, ShortSide = 200 + 20 * seed, Centre = new Point2f(640, 360), AngleDegrees = 30 * seed, TiltDegrees = 10 + 5 * seed, TiltAxisDegrees = 40 };
            card.Occluders.Add(FieldBuilder.FingerOver(card, 0.20, new Random(seed)));
            look = new FieldScene.Look { Background = background, Seed = 5 + seed, LampAt = new Point2f(100, 600), Brightness = 0.7 };
        }
        else
        {
            card = new FieldCard { Name = name, Face = face, ShortSide = 210, Centre = new Point2f(640, 360), AngleDegrees = 100, TiltDegrees = 8, TiltAxisDegrees = 40 };
            double r = Math.Sqrt(0.10 * 1.46 / Math.PI); // a round patch of about a tenth of the face
            card.Glare.Add((new Point2f((float)a, (float)b), r, r, 0));
            look = new FieldScene.Look { Background = background, Seed = 7, LampAt = new Point2f(100, 600), Brightness = 0.65 };
        }
        using var scene = new FieldScene();
        using var frame = scene.Render(1280, 720, new[] { card }, look, out var truth);
        using var gray = new Mat();
        Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
        using var detector = new CardDetector(Library.Value);
        var all = detector.Detect(gray);
        // The count is checked before the first result is read, so a miss shows the detector's
        // reasons instead of an index error.
        Assert.True(all.Count == 1, $"{all.Count} found; turned down: {string.Join(", ", detector.Rejections.Select(k => $"{k.Key} {k.Value}"))}");
        Assert.Equal(name, all[0].Name);
        Assert.True(Geometry.MeanCornerError(truth[0].Corners, all[0].Corners) < 4);
    }

    [ContentTheory]
    [InlineData("Gloamveil Stalker", "Lanternmoth Seraph")]
    [InlineData("Sunspire Ascendant", "Ashfang Raptor")]
    [InlineData("Emberscale Wyrm", "Ashfang Raptor")]
    [InlineData("Forgelight Blessing", "Hollowcrown Revenant")]
    public void A_small_card_with_one_cards_frame_and_name_and_anothers_art_is_not_followed(string frameOf, string artOf)
    {
        using var face = Face(frameOf);
        // The art window is kept as fractions of the face, so it is scaled to pixels and cut down
        // to whole numbers here. The same rectangle is then used on both faces, so it must also
        // lie within the one that lends its art.
        var art = new Rect((int)(FieldBuilder.ArtWindow.X * face.Width), (int)(FieldBuilder.ArtWindow.Y * face.Height),
            (int)(FieldBuilder.ArtWindow.Width * face.Width), (int)(FieldBuilder.ArtWindow.Height * face.Height));
        using (var other = Face(artOf))
        using (var src = new Mat(other, art))
        using (var dst = new Mat(face, art))
            src.CopyTo(dst);
        // Too small for the name to be read at full scale.
        var card = new FieldCard { Name = "composite", Face = face, ShortSide = 110, Centre = new Point2f(640, 360), AngleDegrees = 8, TiltDegrees = 5, TiltAxisDegrees = 40, Reportable = false };
        using var scene = new FieldScene();
        using var tracker = new CardTracker(Library.Value);
        foreach (var bg in FieldScene.Backgrounds)
        {
            // Each background is a new scene whose time starts again at 0, so the tracker must not
            // carry anything over from the one before.
            tracker.Reset();
            for (int f = 0; f < 6; f++)
            {
                card.Centre = new Point2f(640 + f, 360);
                using var frame = scene.Render(1280, 720, new[] { card }, new FieldScene.Look { Background = bg, Seed = 3, LampAt = new Point2f(900, 200) }, out _);
                using var gray = new Mat();
                Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
                var seen = tracker.Process(gray, f / 30.0, Sources.CameraIntrinsics.FromFieldOfView(1280, 720, 60));
                // A report in any state fails, Limited as well as Tracking, and it must hold on
                // each of the six frames.
                Assert.True(seen.Count == 0, $"{bg}, frame {f}: reported as {string.Join(", ", seen.Select(s => s.ReferenceName))}");
            }
        }
    }
}
