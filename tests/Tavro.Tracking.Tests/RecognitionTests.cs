/*
 * Runs the whole recognition path on drawn frames: a virtual table places cards at known poses,
 * CardTracker processes the frame, and the names, corners and poses it reports are held against
 * the table's truth. Most tests use the shared fixture library; those that need other index
 * settings or look-alike pictures make their own. Further cases cover frames that must give no
 * result and the quality score that sorts textured pictures from blank ones.
 */
using OpenCvSharp;
using Tavro.Tools.Track;
using Tavro.Tracking.Detect;
using Tavro.Tracking.Library;
using Tavro.Tracking.Track;

namespace Tavro.Tracking.Tests;

[Collection("cards")]
public class RecognitionTests(CardFixture cards)
{
    public static TheoryData<string, float, float, float, float, float, double> OneCard => new()
    {
        // label, x, z, roll, tilt, tilt axis, brightness
        { "face-on", 0f, 0.30f, 0f, 0f, 0f, 1.0 },
        { "turned", -0.04f, 0.32f, 130f, 0f, 0f, 1.0 },
        { "tilted", 0.03f, 0.30f, 20f, 40f, 30f, 1.0 },
        { "dim", 0f, 0.35f, -60f, 20f, 90f, 0.35 },
        { "bright", 0.05f, 0.28f, 200f, 25f, 0f, 1.5 },
        { "far and small", 0.1f, 0.55f, 10f, 10f, 0f, 1.0 },
    };

    [Theory]
    [MemberData(nameof(OneCard))]
    public void One_card_is_recognised_with_its_name_and_corners(string label, float x, float z, float roll, float tilt, float axis, double brightness)
    {
        using var table = cards.NewTable();
        table.Brightness = brightness;
        // The label's length picks the card, so that the cases don't all use the same one: "dim"
        // takes index 3 and "face-on" index 7. Renaming a label can therefore change the card
        // under test.
        string name = cards.Names[label.Length % cards.Names.Count];
        Assert.True(table.PlaceInCamera(name, Poses.Facing(x, 0.01f, z, roll, tilt, axis)));
        using var tracker = new CardTracker(cards.Library);
        using var frame = table.Read(out var truth);

        // Only one frame is processed, so the card must be recognised and reported as Tracking at
        // first sight.
        var found = tracker.Process(frame);

        var card = Assert.Single(found);
        Assert.Equal(name, card.ReferenceName);
        Assert.Equal(TrackingState.Tracking, card.State);
        var err = Geometry.MeanCornerError(truth[0].Corners, card.Points());
        Assert.True(err <= 3, $"{label}: corner error {err:0.00} px");
        var pos = truth[0].Pose.Position;
        // The limit grows with distance: 1 % is 3 mm at 0.30 m and 5.5 mm at 0.55 m.
        Assert.True((card.Pose.Position - pos).Length() < 0.01f * pos.Z, $"{label}: pose {card.Pose.Position} vs {pos}");
    }

    [Theory]
    [InlineData(0f, 0f, 0.28f)]
    [InlineData(35f, 55f, 0.28f)]
    [InlineData(-20f, 55f, 0.50f)]
    public void The_hashed_index_of_large_libraries_finds_cards_face_on_and_steeply_tilted(float roll, float tilt, float z)
    {
        // Loaded anew because the next line changes a setting, which would otherwise leak into
        // other tests through the shared library.
        using var lib = ReferenceLibrary.Load(cards.Folder);
        lib.IndexBruteForceLimit = 0;
        using var table = cards.NewTable();
        string name = cards.Names[3];
        table.PlaceInCamera(name, Poses.Facing(0.01f, 0, z, roll, tilt, 20));
        using var tracker = new CardTracker(lib);
        using var frame = table.Read(out var truth);

        var card = Assert.Single(tracker.Process(frame));

        // Confirms that the card was found through the hashed index; otherwise the test would pass
        // without touching it.
        Assert.True(lib.Index.Hashed);
        Assert.Equal(name, card.ReferenceName);
        Assert.True(Geometry.MeanCornerError(truth[0].Corners, card.Points()) <= 3);
    }

    [Fact]
    public void Two_cards_at_once_are_both_found()
    {
        using var table = cards.NewTable();
        table.PlaceInCamera(cards.Names[0], Poses.Facing(-0.06f, 0, 0.35f, 10));
        table.PlaceInCamera(cards.Names[1], Poses.Facing(0.06f, 0.01f, 0.37f, -25, 20));
        using var tracker = new CardTracker(cards.Library);
        using var frame = table.Read(out var truth);

        // ToDictionary throws on a repeated key, so a card reported twice fails here.
        var found = tracker.Process(frame).ToDictionary(t => t.ReferenceName);

        Assert.Equal(new[] { cards.Names[0], cards.Names[1] }.Order(), found.Keys.Order());
        // Results are looked up by name, since the tracker need not report cards in the order they
        // were placed.
        foreach (var t in truth)
            Assert.True(Geometry.MeanCornerError(t.Corners, found[t.Name].Points()) <= 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_frame_without_a_card_reports_nothing(bool withTexturedPicture)
    {
        using var table = cards.NewTable();
        if (withTexturedPicture)
        {
            // The poster is known to the table but not to the library, so its texture gives
            // features that must not be taken for a card.
            using var poster = SyntheticCards.Distractor(77);
            table.AddPicture("poster", poster);
            table.PlaceInCamera("poster", Poses.Facing(0, 0, 0.25f, 5));
        }
        using var tracker = new CardTracker(cards.Library);
        // Several frames go through the same tracker, so a false find that shows up only after the
        // first frame is caught too.
        for (int i = 0; i < 5; i++)
        {
            using var frame = table.Read();
            Assert.Empty(tracker.Process(frame!));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Pictures_differing_only_in_the_name_box_are_told_apart(int which)
    {
        using var lib = new ReferenceLibrary();
        // The same seed gives both cards the same artwork, which leaves the printed name as the
        // only difference.
        using var a = SyntheticCards.Card(4242, "Ember Vole");
        using var b = SyntheticCards.Card(4242, "Ember Vale");
        Assert.NotNull(lib.Add("Ember Vole", a));
        Assert.NotNull(lib.Add("Ember Vale", b));
        using var table = cards.NewTable();
        table.AddPicture("Ember Vole", a);
        table.AddPicture("Ember Vale", b);
        string shown = which == 0 ? "Ember Vole" : "Ember Vale";
        table.PlaceInCamera(shown, Poses.Facing(0.01f, 0, 0.30f, 15, 15));
        using var tracker = new CardTracker(lib);

        // The name must hold from the first frame on and not flip to the sibling later, and Single
        // makes sure that the pair is not reported as two cards at one spot.
        for (int i = 0; i < 6; i++)
        {
            using var frame = table.Read();
            var card = Assert.Single(tracker.Process(frame!));
            Assert.Equal(shown, card.ReferenceName);
        }
    }

    [Fact]
    public void Picture_quality_separates_textured_from_blank_faces()
    {
        using var textured = SyntheticCards.Card(5, "Quill Moth");
        // An even sheet with one thin frame line: it has edges, but almost nothing to tell it from
        // another card.
        using var blank = new Mat(440, 315, MatType.CV_8UC3, Scalar.All(240));
        blank.Rectangle(new Rect(16, 14, 283, 38), Scalar.Black, 2);

        // A score equal to the threshold counts as good enough; only one below it is poor.
        Assert.True(ReferenceLibrary.AssessPicture(textured).Score >= ReferenceLibrary.DefaultQualityThreshold);
        Assert.True(ReferenceLibrary.AssessPicture(blank).Score < ReferenceLibrary.DefaultQualityThreshold);
    }
}
