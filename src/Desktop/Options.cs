/*
 * Turns the argument array into an Options object, or into null and a one-line reason that the
 * program prints above Usage before it ends with exit code 2. Parse walks the arguments once from
 * left to right, and an option that takes a value fetches it through the local function Value,
 * which moves the same loop index on. The first mistake ends the parse, while an option given
 * twice keeps its last value. Nullable fields stay null when their option is absent, so
 * GameProgram.Run can tell "not given" from a value and choose the default itself.
 */
using System.Globalization;
using Tavro.Engine;

namespace Tavro.Desktop;

/// <summary>The command line of the game.</summary>
public sealed class Options
{
    public bool Headless;
    public string? DataDir;
    /// <summary>
    /// Null leaves Platform.ContentPath as it is; a given folder is made a full path before it
    /// replaces that.
    /// </summary>
    public string? ContentDir;
    /// <summary>
    /// Null sets no limit. Zero is accepted and asks to quit after the first frame, because the
    /// check runs after each frame and stops waiting once elapsed time is no longer below the
    /// limit.
    /// </summary>
    public double? QuitAfter;
    /// <summary>
    /// Handed to the window host only; a headless run does not read it.
    /// </summary>
    public double? FrameStep;
    public string? Screenshot;
    public string? Script;
    public bool Offline;
    public bool Viewer;
    /// <summary>
    /// When null in a headless run, Composition builds no camera provider at all; with a choice, it
    /// builds one even without a window.
    /// </summary>
    public Tavro.ImageFoundation.CameraChoice? Camera;
    public LogLevel LogLevel = LogLevel.Info;
    public bool Help;
    public bool Version;

    /// <summary>
    /// Goes to standard output for --help and to standard error after a mistake. The text is
    /// written by hand, so a new case in Parse needs its line here too.
    /// </summary>
    public const string Usage = """
        Usage: tavro [options]

          --headless            run without a window (nothing is drawn)
          --data-dir DIR        keep the player's data in DIR (default: $XDG_DATA_HOME/tavro)
          --content-dir DIR     read the game's content from DIR (default: the shipped content folder)
          --quit-after SECONDS  quit after this many seconds
          --frame-step SECONDS  every frame moves the game on by exactly this much, however long it took to
                                draw (scripted runs that must come out the same on a busy machine)
          --screenshot FILE     save a PNG of the window just before quitting
          --script FILE         play the steps of FILE (wait S, click NAME, key KEY, type TEXT, waitfor NAME [S], screenshot FILE, quit)
          --offline             behave as without network
          --camera CAMERA       the camera scene looks through: webcam (the first one, else the virtual
                                table), webcam:N, video:PATH (played in a loop) or table (the virtual table)
          --viewer              show every monster in turn (appear, idle, attack); with --screenshot FILE,
                                save one picture per monster next to FILE and quit
          --log-level LEVEL     info, warning or error (default: info)
          --version             print the game's version and quit
          --help                show this text
        """;

    /// <summary>Parses the arguments; on a mistake returns null and the reason.</summary>
    public static Options? Parse(string[] args, out string? error)
    {
        var o = new Options();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the next argument and steps i past it, so the loop does not read it again as
            // an option. Returns null, leaving i alone, at the end of the list or before another
            // "--" word: "--data-dir --headless" reports a missing folder. A value such as -5 has
            // a single dash, so it gets through to the caller's own check.
            string? Value()
            {
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--offline": o.Offline = true; break;
                case "--viewer": o.Viewer = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--data-dir":
                    o.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--content-dir":
                    o.ContentDir = Value();
                    if (string.IsNullOrWhiteSpace(o.ContentDir)) { error = "--content-dir needs a folder"; return null; }
                    break;
                case "--screenshot":
                    o.Screenshot = Value();
                    if (string.IsNullOrWhiteSpace(o.Screenshot)) { error = "--screenshot needs a file name"; return null; }
                    break;
                case "--script":
                    o.Script = Value();
                    if (string.IsNullOrWhiteSpace(o.Script)) { error = "--script needs a file"; return null; }
                    // Checked while parsing, so a mistyped name ends the run before a host exists;
                    // Run reads the steps only after the game has booted.
                    if (!File.Exists(o.Script)) { error = $"script file '{o.Script}' not found"; return null; }
                    break;
                case "--camera":
                    var c = Value();
                    if (c == null) { error = "--camera needs webcam, webcam:N, video:PATH or table"; return null; }
                    if (!Tavro.ImageFoundation.CameraChoice.TryParse(c, out var choice, out var why)) { error = "--camera: " + why; return null; }
                    o.Camera = choice with { Explicit = true };
                    break;
                case "--quit-after":
                    var s = Value();
                    // NaN and infinity need their own tests: double.TryParse accepts both words,
                    // and neither is below zero. The invariant culture keeps "1.5" readable under
                    // any system locale.
                    if (s == null || !double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var secs) || secs < 0 || double.IsNaN(secs) || double.IsInfinity(secs))
                    { error = "--quit-after needs a number of seconds"; return null; }
                    o.QuitAfter = secs;
                    break;
                case "--frame-step":
                    var f = Value();
                    // The range is a negated positive test, so NaN, which fails every comparison,
                    // is refused as well. Zero is out, the upper bound itself is allowed.
                    if (f == null || !double.TryParse(f, NumberStyles.Float, CultureInfo.InvariantCulture, out var step) || !(step > 0 && step <= Time.MaxDeltaTime))
                    { error = $"--frame-step needs seconds above 0 and at most {Time.MaxDeltaTime.ToString(CultureInfo.InvariantCulture)}"; return null; }
                    o.FrameStep = step;
                    break;
                case "--log-level":
                    var l = Value();
                    if (l == null || !Log.TryParseLevel(l, out o.LogLevel)) { error = "--log-level takes info, warning or error"; return null; }
                    break;
                // Stray words land here too, as there are no positional arguments: "--data-dir a
                // b" fails on "b".
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        return o;
    }
}
