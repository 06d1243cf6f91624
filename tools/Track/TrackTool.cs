/*
 * Turns command-line arguments into one of three jobs: finding cards in image files, or running
 * one of two benchmarks. Run splits the arguments into valued options, switches and plain words,
 * then dispatches on the first argument and returns the process exit code. Detection happens here,
 * image by image, and ends in a single JSON document; the benchmarks only get a filled settings
 * object and the output writer. Bad usage ends in exit code 2 with a message on the error writer.
 * No state is kept between calls.
 */
using System.Globalization;
using System.Text.Json;
using OpenCvSharp;
using Tavro.Tracking.Detect;
using Tavro.Tracking.Library;
using Tavro.Tracking.Sources;

namespace Tavro.Tools.Track;

/// <summary>The tavro-track command line: detect cards in pictures, or run the tracking benchmark.</summary>
public static class TrackTool
{
    /// <summary>
    /// Goes to standard output when help is asked for, but to the error writer after a missing or
    /// unknown command. Keep it in step with the option parsing in Run, which does not read this
    /// text.
    /// </summary>
    private const string Usage = """
        usage:
          tavro-track detect [--library DIR] [--card-width METRES] [--fov DEGREES] IMAGE...
              prints, as JSON, every card found in each image: name, corners (TL, TR, BR, BL) in pixels, pose
          tavro-track bench [--library DIR] [--quick] [--seed N] [--large PICTURES (0 skips)] [--large-only] [--first-only]
              renders labelled sequences on the virtual table and prints one 'name: value unit' line per figure
          tavro-track field [--library DIR] [--quick] [--seed N] [--only COND,...] [--shots DIR] [--jobs N] [--no-sheets] [--trace]
              our cards on tables of the bench's own making under hard conditions (fingers, glare, small, steep,
              blurred, many, look-alikes; "sheets" for the print sheets alone), single frames and sequences; prints 'field.<condition>.<figure>: value unit'
              (--trace: a line per sequence not followed throughout and per look-alike report, with its first frame in --shots)
        --library defaults to the game's content/Card folder.
        """;

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Takes its writers as parameters, so a caller can capture results and messages separately
    /// without redirecting the console.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            (args.Length == 0 ? stderr : stdout).WriteLine(Usage);
            // Asking for help is a success (0); giving no command at all is a usage error (2).
            return args.Length == 0 ? 2 : 0;
        }
        var opts = new Dictionary<string, string>(StringComparer.Ordinal);
        var flags = new HashSet<string>(StringComparer.Ordinal);
        var rest = new List<string>();
        // Starts at 1 because args[0] is the command name.
        for (int i = 1; i < args.Length; i++)
        {
            string a = args[i];
            // These switches take no value. A new one must be added here, or the branch below
            // would consume the argument after it as its value.
            if (a is "--quick" or "--large-only" or "--first-only" or "--no-sheets" or "--trace") flags.Add(a);
            else if (a.StartsWith("--", StringComparison.Ordinal))
            {
                // Only the end of the arguments counts as a missing value; whatever follows is
                // taken as it stands, so negative numbers get through.
                if (i + 1 >= args.Length) { stderr.WriteLine($"option {a} needs a value"); return 2; }
                // The increment skips the value, so it is not read again as an image. A repeated
                // option keeps its last value: "--seed 3 --seed 7" leaves 7.
                opts[a] = args[++i];
            }
            else rest.Add(a);
        }
        try
        {
            // Integer options that do not parse or are out of range fall back silently: "--seed
            // abc" gives 1, "--large -5" gives 1000 while "--large 0" stays 0, and "--jobs 0"
            // gives 3.
            return args[0] switch
            {
                "detect" => Detect(opts, rest, stdout, stderr),
                "bench" => TrackBench.Run(new TrackBench.Settings
                {
                    LibraryFolder = opts.GetValueOrDefault("--library"),
                    Quick = flags.Contains("--quick"),
                    LargeOnly = flags.Contains("--large-only"),
                    FirstOnly = flags.Contains("--first-only"),
                    Seed = opts.TryGetValue("--seed", out var s) && int.TryParse(s, out var seed) ? seed : 1,
                    LargeLibrarySize = opts.TryGetValue("--large", out var l) && int.TryParse(l, out var large) && large >= 0 ? large : 1000,
                }, stdout),
                "field" => Field.FieldBench.Run(new Field.FieldBench.Settings
                {
                    LibraryFolder = opts.GetValueOrDefault("--library"),
                    Quick = flags.Contains("--quick"),
                    SkipSheets = flags.Contains("--no-sheets"),
                    Trace = flags.Contains("--trace"),
                    Seed = opts.TryGetValue("--seed", out var fs) && int.TryParse(fs, out var fseed) ? fseed : 1,
                    Only = opts.TryGetValue("--only", out var only) ? only.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) : null,
                    ShotsFolder = opts.GetValueOrDefault("--shots"),
                    Jobs = opts.TryGetValue("--jobs", out var j) && int.TryParse(j, out var jobs) && jobs > 0 ? jobs : 3,
                }, stdout),
                _ => Fail(stderr, $"unknown command '{args[0]}'\n{Usage}"),
            };
        }
        catch (FormatException e)
        {
            // Number reports a bad value by throwing, and here that becomes a message and exit
            // code 2 instead of a crash.
            return Fail(stderr, e.Message);
        }
    }

    /// <summary>
    /// Returns the exit code so that callers can report and leave in one expression, as the switch
    /// in Run does.
    /// </summary>
    private static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine(message);
        return 2;
    }

    /// <summary>
    /// The fallback applies only when the option is absent; a value that is present but unusable
    /// throws FormatException, which Run catches.
    /// </summary>
    private static double Number(Dictionary<string, string> opts, string key, double fallback)
    {
        // The fallback is returned unchecked, so callers must pass a usable one.
        if (!opts.TryGetValue(key, out var s)) return fallback;
        // The invariant culture makes "0.063" read the same on a machine whose decimal separator
        // is a comma.
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || v <= 0 || double.IsInfinity(v))
            throw new FormatException($"option {key} wants a positive number, got '{s}'");
        return v;
    }

    /// <summary>Every card on a still picture (a photo, a scan, a print sheet), as <c>detect</c> reports them.</summary>
    public static List<Detection> FindOnStill(ReferenceLibrary library, Mat bgr, CardDetector? detector = null)
    {
        // The search works on a grey copy; the caller keeps ownership of the colour picture.
        using var gray = new Mat();
        Cv2.CvtColor(bgr, gray, ColorConversionCodes.BGR2GRAY);
        // A frame-sized picture is one search; a larger still is searched in windows at several scales.
        if (detector is not null && Math.Max(gray.Width, gray.Height) <= StillDetector.Window) return detector.Detect(gray);
        // Also reached for a small picture when no detector was given; the options are then null.
        return StillDetector.Detect(library, gray, detector?.Options);
    }

    private static int Detect(Dictionary<string, string> opts, List<string> images, TextWriter stdout, TextWriter stderr)
    {
        if (images.Count == 0) return Fail(stderr, "detect needs at least one image");
        // Both numbers are checked before the library is loaded, so a mistyped option fails early.
        double width = Number(opts, "--card-width", ReferenceLibrary.DefaultCardWidthMeters);
        double fov = Number(opts, "--fov", 60);
        string folder = opts.GetValueOrDefault("--library") ?? ReferenceLibrary.DefaultFolder();
        using var library = ReferenceLibrary.Load(folder, width);
        // Declared after the library, so it is disposed first, while the library it was built on
        // is still alive.
        using var detector = new CardDetector(library);
        var output = new List<object>();
        int failures = 0;
        foreach (var path in images)
        {
            // A missing file becomes an empty Mat, so it takes the same path below as a file that
            // OpenCV cannot decode.
            using var img = File.Exists(path) ? Cv2.ImRead(path, ImreadModes.Color) : new Mat();
            if (img.Empty())
            {
                // A bad image does not stop the run: it keeps its place in the output with an
                // error entry, and the count only affects the exit code.
                failures++;
                output.Add(new { image = path, error = "unreadable image" });
                continue;
            }
            using var gray = new Mat();
            Cv2.CvtColor(img, gray, ColorConversionCodes.BGR2GRAY);
            // Computed per image, since the intrinsics depend on the picture's size and one run
            // may mix sizes.
            var k = CameraIntrinsics.FromFieldOfView(img.Width, img.Height, fov);
            var cards = FindOnStill(library, img, detector).Select(d =>
            {
                // Without a pose the card is still listed, with its corners and a null pose.
                var pose = Geometry.PoseFromCorners(d.Corners, d.Reference.WidthMeters, d.Reference.HeightMeters, k);
                return new
                {
                    name = d.Name,
                    corners = d.Corners.Select(c => new[] { Math.Round(c.X, 2), Math.Round(c.Y, 2) }).ToArray(),
                    pose = pose is { } p ? new
                    {
                        position = new[] { Math.Round(p.Position.X, 5), Math.Round(p.Position.Y, 5), Math.Round(p.Position.Z, 5) },
                        rotation = new[] { Math.Round(p.Rotation.X, 5), Math.Round(p.Rotation.Y, 5), Math.Round(p.Rotation.Z, 5), Math.Round(p.Rotation.W, 5) },
                    } : null,
                    inliers = d.Inliers,
                    appearance = Math.Round(d.Appearance, 3),
                };
            }).ToArray();
            output.Add(new { image = path, width = img.Width, height = img.Height, cards });
        }
        // Written once after the loop, so the output is one JSON array in the order of the
        // arguments.
        stdout.WriteLine(JsonSerializer.Serialize(output, new JsonSerializerOptions { WriteIndented = true }));
        // 1 means at least one image was unreadable, though results for the others were still
        // printed; finding no cards still counts as 0.
        return failures == 0 ? 0 : 1;
    }
}
