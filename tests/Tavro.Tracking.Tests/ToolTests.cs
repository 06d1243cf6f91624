/*
 * Exercises the command line tool in two ways: most cases call TrackTool.Run in this process with
 * string writers, and one starts the built program to see what really reaches standard output.
 * Pictures come from a virtual table with cards of the fixture's library, so names, corners and
 * distance are known beforehand.
 */
using System.Text.Json;
using OpenCvSharp;
using Tavro.Tools.Track;

namespace Tavro.Tracking.Tests;

[Collection("cards")]
public class ToolTests(CardFixture cards)
{
    [Fact]
    public void Detect_prints_name_corners_and_pose_of_each_card_as_json()
    {
        using var table = cards.NewTable();
        table.PlaceInCamera(cards.Names[1], Poses.Facing(-0.05f, 0, 0.33f, 30));
        // Written beside the library folder, not in it, because other tests share that folder. The
        // GUID keeps runs apart.
        var img = Path.Combine(cards.Folder, "..", $"tavro-detect-{Guid.NewGuid():N}.png");
        using (var frame = table.Read(out var truth))
        {
            Cv2.ImWrite(img, frame.Bgr);
            var missing = img + ".missing.png";
            // Results come back in the order of the arguments: element 0 is the picture, element 1
            // the path that was never written.
            var (rc, stdout, _) = Run("detect", "--library", cards.Folder, img, missing);
            File.Delete(img);

            Assert.Equal(1, rc); // one of the two images could not be read
            using var doc = JsonDocument.Parse(stdout);
            var first = doc.RootElement[0];
            var card = first.GetProperty("cards")[0];
            Assert.Equal(cards.Names[1], card.GetProperty("name").GetString());
            var corners = card.GetProperty("corners").EnumerateArray().Select(c => new Point2f(c[0].GetSingle(), c[1].GetSingle())).ToArray();
            Assert.True(Tavro.Tracking.Detect.Geometry.MeanCornerError(truth[0].Corners, corners) < 3);
            // The card was placed 0.33 m from the camera, so its depth may be out by 1 cm.
            Assert.InRange(card.GetProperty("pose").GetProperty("position")[2].GetDouble(), 0.32, 0.34);
            Assert.Equal("unreadable image", doc.RootElement[1].GetProperty("error").GetString());
        }
    }

    [Fact]
    public async Task The_program_prints_only_json_on_standard_output()
    {
        using var table = cards.NewTable();
        table.PlaceInCamera(cards.Names[0], Poses.Facing(0, 0, 0.33f, 0));
        var img = Path.Combine(cards.Folder, "..", $"tavro-detect-{Guid.NewGuid():N}.png");
        using (var frame = table.Read(out _)) Cv2.ImWrite(img, frame.Bgr);
        try
        {
            var program = Path.Combine(AppContext.BaseDirectory, "tavro-track.dll");
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { program, "detect", "--library", cards.Folder, img }) psi.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(psi)!;
            // Standard error is drained while standard output is read. Otherwise a child that
            // filled the error pipe would stall, and both sides would wait forever.
            var errTask = p.StandardError.ReadToEndAsync();
            var stdout = await p.StandardOutput.ReadToEndAsync();
            var err = await errTask;
            await p.WaitForExitAsync();
            Assert.True(p.ExitCode == 0, err);
            // Parsing is the real check here, as it throws on any stray text around the JSON.
            using var doc = JsonDocument.Parse(stdout);
            Assert.Equal(cards.Names[0], doc.RootElement[0].GetProperty("cards")[0].GetProperty("name").GetString());
        }
        finally { File.Delete(img); }
    }

    /// <summary>
    /// Asking for help is the one case that succeeds with 0. Missing or unknown commands, missing
    /// images and bad or absent option values give 2, apart from the 1 for an unreadable image.
    /// </summary>
    [Theory]
    [InlineData(2, new string[0])]
    [InlineData(2, new[] { "frobnicate" })]
    [InlineData(2, new[] { "detect" })]
    [InlineData(2, new[] { "detect", "--card-width", "wide", "x.png" })]
    [InlineData(2, new[] { "detect", "--library" })]
    [InlineData(0, new[] { "--help" })]
    public void Bad_command_lines_print_usage_and_fail(int expected, string[] args)
    {
        var (rc, _, _) = Run(args);
        Assert.Equal(expected, rc);
    }

    private static (int Rc, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int rc = TrackTool.Run(args, o, e);
        return (rc, o.ToString(), e.ToString());
    }
}
