/*
 * Renders one of the game's faces at a shorter side of 84 to 110 px in a 1280 by 720 frame and
 * expects a single search to give exactly that card, with corners within 3 px. The attribute at
 * the end decides whether such tests run at all, and other test classes use it too.
 */
using OpenCvSharp;
using Tavro.Tools.Track.Field;
using Tavro.Tracking.Detect;
using Tavro.Tracking.Library;

namespace Tavro.Tracking.Tests;

/// <summary>One of our cards in a wide shot of the table, its shorter side under 120 px, is still found.</summary>
public class SmallCardTests
{
    [ContentTheory]
    [InlineData(84, "wood", 3)]
    [InlineData(92, "cloth", 11)]
    [InlineData(96, "desk", 20)]
    [InlineData(110, "wood", 27)]
    public void A_small_card_in_a_wide_shot_is_found(double side, string background, int which)
    {
        string folder = ReferenceLibrary.DefaultFolder();
        var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png").OrderBy(f => f, StringComparer.Ordinal).ToArray() : Array.Empty<string>();
        using var library = ReferenceLibrary.Load(folder);
        using var face = Cv2.ImRead(files[which], ImreadModes.Color);
        var card = new FieldCard { Name = Path.GetFileNameWithoutExtension(files[which]), Face = face, ShortSide = side, Centre = new Point2f(760, 420), AngleDegrees = 12, TiltDegrees = 15, TiltAxisDegrees = 70 };
        using var scene = new FieldScene();
        using var frame = scene.Render(1280, 720, new[] { card }, new FieldScene.Look { Background = background, Seed = 5, LampAt = new Point2f(100, 600) }, out var truth);
        using var gray = new Mat();
        Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
        using var detector = new CardDetector(library);
        var all = detector.Detect(gray);
        // Checked before the first result is taken, so that a miss reports how many windows were
        // searched enlarged and why candidates were turned down.
        Assert.True(all.Count == 1, $"{all.Count} found; {detector.SmallWindows} windows searched enlarged; turned down: {string.Join(", ", detector.Rejections.Select(k => $"{k.Key} {k.Value}"))}");
        var found = all[0];
        Assert.Equal(card.Name, found.Name);
        Assert.True(Geometry.MeanCornerError(truth[0].Corners, found.Corners) < 3);
    }
}

/// <summary>A theory over the game's own card faces, skipped (with the reason) where they are not there.</summary>
public sealed class ContentTheoryAttribute : TheoryAttribute
{
    public ContentTheoryAttribute()
    {
        // Setting Skip in the constructor keeps the test body from running at all. With at least
        // 30 faces the indexes 0 to 29 exist, which covers the highest one used here, 27.
        string folder = ReferenceLibrary.DefaultFolder();
        if (!Directory.Exists(folder) || Directory.GetFiles(folder, "*.png").Length < 30) Skip = $"needs the game's card faces in {folder}";
    }
}
