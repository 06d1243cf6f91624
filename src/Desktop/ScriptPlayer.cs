/*
 * Drives the running game from a list of text steps. The constructor only splits the lines into
 * number, verb and argument; Start then runs IPlay as a sequence, which takes the steps strictly
 * in order and yields whenever frames must pass before the next. Longer steps are iterators of
 * their own, whose values IPlay passes on one by one. Taps, drags and keys are injected into the
 * host, while other steps call the table tray, the scene manager or the platform directly. Time
 * limits are measured on Time.UnscaledTime.
 */
using System.Collections;
using System.Globalization;
using Tavro.Engine;

namespace Tavro.Desktop;

/// <summary>
/// Plays a list of steps as a player would: <c>wait 1.5</c>, <c>click Path/To/Object</c> or <c>click Label</c>,
/// <c>key Escape</c>, <c>hold Left 0.5</c>, <c>waitfor Name 20</c>, <c>screenshot file.png</c>, <c>quit</c>. Blank lines and lines starting with # are skipped.
/// A step that cannot be done is logged with its line number and the script goes on.
/// </summary>
public sealed class ScriptPlayer : Component
{
    /// <summary>
    /// Verb is in lower case, Arg keeps its case because it may hold a path or a label. Line counts
    /// from 1.
    /// </summary>
    private readonly List<(int Line, string Verb, string Arg)> _steps = new();
    private readonly Host _host;

    /// <summary>
    /// Checks no verb or argument; a mistake shows up only when its step is played.
    /// </summary>
    public ScriptPlayer(Host host, IEnumerable<string> lines)
    {
        _host = host;
        int n = 0;
        foreach (var raw in lines)
        {
            // Counted before blank lines and comments are skipped, so logged numbers match the
            // script file.
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            // Only the first space splits: "click Main Menu" gives "click" and "Main Menu", and a
            // lone "quit" gets an empty argument.
            int sp = line.IndexOf(' ');
            _steps.Add((n, sp < 0 ? line.ToLowerInvariant() : line[..sp].ToLowerInvariant(), sp < 0 ? "" : line[(sp + 1)..].Trim()));
        }
    }

    /// <summary>
    /// Becomes true after the last step, also when some steps failed; a quit step ends the sequence
    /// before that point.
    /// </summary>
    public bool Finished { get; private set; }

    /// <summary>
    /// Reads the numbers from the end, so the name may hold spaces: with count 2, "Fire Dragon 400
    /// 300" gives "Fire Dragon" and {400, 300}. Runs of spaces inside the name shrink to one. On
    /// false, the name is empty and the array may be partly filled.
    /// </summary>
    private static bool TryNumbers(string arg, int count, out string name, out double[] numbers)
    {
        var parts = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        numbers = new double[count];
        name = "";
        // At least one word must be left over for the name.
        if (parts.Length <= count) return false;
        for (int i = 0; i < count; i++)
            if (!double.TryParse(parts[parts.Length - count + i], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i])) return false;
        name = string.Join(' ', parts[..^count]);
        return true;
    }

    /// <summary><c>drag NAME X Y</c>: a card's thumbnail dragged from the tray to window pixel (X, Y), the way a hand would.</summary>
    private IEnumerable<object?> IDrag(int line, string arg)
    {
        var tray = Tavro.UI.TableTray.Instance;
        if (!TryNumbers(arg, 2, out var name, out var to)) { Log.Error($"Script line {line}: 'drag' needs a card name and a window pixel X Y"); yield break; }
        if (tray == null || !tray.Reveal(name)) { Log.Error($"Script line {line}: no card '{name}' in the table's tray"); yield break; }
        // A frame passes after Reveal, before the thumbnail's position is read.
        yield return null;
        var thumb = tray.Thumb(name)!;
        var from = Canvas.ToPixels(thumb.RectTransform.CanvasRect.Center);
        var end = new System.Numerics.Vector2((float)to[0], (float)to[1]);
        Log.Info($"Script: drag {name} to {end.X:0} {end.Y:0}");
        // Sets both the number of moves and, with three added, the frames waited afterwards.
        const int steps = 12;
        _host.InjectPointer(from, true);
        // The last move lands exactly on the end point. From x 100 to x 400, each move covers 25
        // pixels.
        for (int i = 1; i <= steps; i++) _host.InjectPointer(System.Numerics.Vector2.Lerp(from, end, i / (float)steps), true);
        _host.InjectPointer(end, false);
        // Press, 12 moves and release are handed over without a yield between them; 15 frames then
        // pass before the next step starts.
        for (int i = 0; i < steps + 3; i++) yield return null;
    }

    /// <summary><c>card place NAME X Y ANGLE</c> (metres, degrees) and <c>card remove NAME</c> on the virtual table.</summary>
    private static void PlaceCard(int line, string arg)
    {
        var tray = Tavro.UI.TableTray.Instance;
        if (arg.StartsWith("remove ", StringComparison.OrdinalIgnoreCase))
        {
            // 7 is the length of "remove "; the 6 used further down is that of "place ". A bare
            // "remove" has no trailing space after trimming, so it ends in the usage error.
            if (tray == null || !tray.Take(arg[7..].Trim())) Log.Error($"Script line {line}: no card '{arg[7..].Trim()}' on the table");
            return;
        }
        if (!arg.StartsWith("place ", StringComparison.OrdinalIgnoreCase) || !TryNumbers(arg[6..], 3, out var name, out var n))
        {
            Log.Error($"Script line {line}: 'card' takes place NAME X Y ANGLE or remove NAME");
            return;
        }
        if (tray == null || !tray.Put(name, n[0], n[1], n[2])) Log.Error($"Script line {line}: card '{name}' not placed (no virtual table, or no such picture)");
    }

    /// <summary>
    /// <c>waitfor monsters N [SECONDS]</c>: waits until N monsters stand on cards; <c>waitfor ready [SECONDS]</c>: until the
    /// camera scene has its monsters made and its camera open. At most SECONDS (default 30).
    /// </summary>
    private static IEnumerable<object?> IWaitFor(int line, string arg)
    {
        var parts = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int count = 0;
        // These words are case-sensitive, and the count for monsters is required.
        bool ok = parts.Length >= 1 && (parts[0] == "ready" || (parts[0] == "monsters" && parts.Length >= 2 && int.TryParse(parts[1], out count)));
        if (!ok)
        {
            Log.Error($"Script line {line}: 'waitfor' takes monsters N [SECONDS] or ready [SECONDS]");
            yield break;
        }
        // Index of the optional seconds: 1 in "ready 20", 2 in "monsters 3 20". A limit that is
        // missing or not a number becomes 30.
        int at = parts[0] == "ready" ? 1 : 2;
        double limit = parts.Length > at && double.TryParse(parts[at], NumberStyles.Float, CultureInfo.InvariantCulture, out var l) ? l : 30;
        double until = Time.UnscaledTime + limit;
        // Both conditions look the instances up again on each call, so they may appear while the
        // wait is running. A missing camera service compares as false and keeps "ready" waiting,
        // but a missing loading screen does not. Without an ImageFoundation instance the monster
        // count is 0, so "monsters 0" holds at once.
        Func<bool> done = parts[0] == "ready"
            ? () => Tavro.ImageFoundation.ImageFoundation.Instance is { IsInited: true } && Tavro.ImageFoundation.ARSession.Instance?.Service?.CameraImageIndex >= 0
                && Tavro.UI.UILoading.Instance is not { IsShowing: true }
            : () => (Tavro.ImageFoundation.ImageFoundation.Instance?.ListMonterActived.Count(m => m.ActiveSelf) ?? 0) >= count;
        double started = Time.UnscaledTime;
        while (!done())
        {
            // Reached only when the condition has just failed, so one that comes true in the last
            // frame still counts. The script goes on after the warning.
            if (Time.UnscaledTime > until) { Log.Warning($"Script line {line}: 'waitfor {arg}' still not so after {limit} s"); yield break; }
            yield return null;
        }
        Log.Info(FormattableString.Invariant($"Script: waitfor {arg} took {(Time.UnscaledTime - started) * 1000:F0} ms"));
    }

    /// <summary>
    /// <c>measure NAME SECONDS [attack]</c>: the frames' work time (update and draw, not the wait for the display) and
    /// interval over SECONDS, logged as one line; with <c>attack</c> the monsters are kept attacking meanwhile.
    /// </summary>
    private IEnumerable<object?> IMeasure(int line, string arg)
    {
        var parts = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2 || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds))
        {
            Log.Error($"Script line {line}: 'measure' takes NAME SECONDS [attack]");
            yield break;
        }
        bool attack = parts.Length > 2 && parts[2] == "attack";
        var work = new List<double>();
        var intervals = new List<double>();
        double until = Time.UnscaledTime + seconds;
        while (Time.UnscaledTime < until)
        {
            // Asks for a new attack only when no active monster is attacking, so a running attack
            // is not interrupted by another request. A monster without a MonterView counts as not
            // attacking.
            if (attack && Tavro.ImageFoundation.ImageFoundation.Instance?.ListMonterActived.All(m => m.GetComponent<Tavro.MVC.MonterView>()?.IsAttacking != true) == true)
                Tavro.UI.MenuUI.Instance?.AttackNow();
            yield return null;
            // Read after the yield, so the sample belongs to a frame that ran during the
            // measurement.
            work.Add(_host.LastFrameWorkSeconds * 1000);
            intervals.Add(Time.UnscaledDeltaTime * 1000);
        }
        // With zero or negative seconds the loop takes no sample, and the indexing below would
        // fail on empty lists.
        if (work.Count == 0) yield break;
        // Sorting puts the median in the middle and the maximum last; with 4 samples the median is
        // the third. The lists are sorted separately, so equal indexes no longer mean the same
        // frame.
        work.Sort();
        intervals.Sort();
        Log.Info(FormattableString.Invariant(
            $"Measure {parts[0]}: median {work[work.Count / 2]:F2} ms, max {work[^1]:F2} ms, interval median {intervals[intervals.Count / 2]:F2} ms, interval max {intervals[^1]:F2} ms over {work.Count} frames"));
    }

    /// <summary>
    /// Steps such as load change the scene, and the rest of the script has to outlive that.
    /// </summary>
    protected override void Awake() => GameObject.SurvivesSceneChange = true;
    protected override void Start() => StartSequence(IPlay());

    private IEnumerator IPlay()
    {
        foreach (var (line, verb, arg) in _steps)
        {
            switch (verb)
            {
                case "wait":
                    // NaN fails the comparison with zero, so it is reported just like a negative
                    // number.
                    if (double.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0)
                        yield return new WaitForSecondsRealtime((float)s);
                    else Log.Error($"Script line {line}: 'wait' needs seconds, got '{arg}'");
                    break;
                case "click":
                    var target = UiFinder.Find(World.Current, arg);
                    // The break leaves the switch, not the loop, so the next step follows. The
                    // other failed checks here work the same way.
                    if (target == null) { Log.Error($"Script line {line}: nothing to click called '{arg}'"); break; }
                    Log.Info($"Script: click {arg}");
                    _host.InjectTap(Canvas.ToPixels(target.RectTransform.CanvasRect.Center));
                    // Two frames pass so the game can act on the tap before the next step looks at
                    // the screen.
                    yield return null;
                    yield return null;
                    break;
                case "key":
                    if (!Enum.TryParse<Key>(arg, ignoreCase: true, out var key) || key == Key.None) { Log.Error($"Script line {line}: unknown key '{arg}'"); break; }
                    _host.InjectKey(key);
                    yield return null;
                    yield return null;
                    break;
                case "hold":
                    {
                        // hold KEY SECONDS: the key stays down for that long of the game's clock.
                        var parts = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                        if (parts.Length != 2 || !Enum.TryParse<Key>(parts[0], ignoreCase: true, out var held) || held == Key.None
                            || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var secs) || secs < 0)
                        { Log.Error($"Script line {line}: 'hold' needs a key and seconds, got '{arg}'"); break; }
                        // The key stays down until the matching call with false, so nothing
                        // between the two may leave the sequence.
                        _host.HoldScriptKey(held, true);
                        yield return new WaitForSecondsRealtime((float)secs);
                        _host.HoldScriptKey(held, false);
                        break;
                    }
                // Must stand before the plain waitfor, which would otherwise take these too.
                // "monsters 2" goes to IWaitFor, while a bare "monsters" is looked up as an
                // object's name.
                case "waitfor" when arg.StartsWith("monsters ", StringComparison.Ordinal) || arg == "ready" || arg.StartsWith("ready ", StringComparison.Ordinal):
                    foreach (var w in IWaitFor(line, arg)) yield return w;
                    break;
                case "waitfor":
                    {
                        // waitfor NAME [SECONDS]: until an object of that path or label is on screen (10 s by default).
                        var (name, limit) = SplitLimit(arg);
                        double until = Time.UnscaledTime + limit;
                        while (UiFinder.Find(World.Current, name) == null && World.Current.Find(name) == null && Time.UnscaledTime < until) yield return null;
                        // The loop also ends when time runs out, so a second look decides whether
                        // the object came.
                        if (UiFinder.Find(World.Current, name) == null && World.Current.Find(name) == null)
                            Log.Error($"Script line {line}: '{name}' did not appear within {limit:0.#} s");
                        break;
                    }
                case "screenshot":
                    if (arg.Length == 0) { Log.Error($"Script line {line}: 'screenshot' needs a file name"); break; }
                    bool done = false;
                    // The sequence resumes only once the host calls back, so a quit on the next
                    // line cannot overtake the picture. This wait has no time limit.
                    _host.RequestScreenshot(arg, _ => done = true);
                    while (!done) yield return null;
                    break;
                case "load":
                    // Straight to a scene, for pictures of screens whose way in is not built yet.
                    if (!SceneManager.IsRegistered(arg)) { Log.Error($"Script line {line}: no scene called '{arg}'"); break; }
                    Log.Info($"Script: load {arg}");
                    // Goes through the game manager when there is one and falls back to the scene
                    // manager otherwise.
                    if (A1.Manager.GameManager.Instance is { } gm) gm.LoadScene(arg, 0);
                    else SceneManager.LoadScene(arg);
                    break;
                case "drag":
                    foreach (var w in IDrag(line, arg)) yield return w;
                    break;
                case "card":
                    PlaceCard(line, arg);
                    yield return null;
                    break;
                case "report":
                    if (arg.Length == 0) { Log.Error($"Script line {line}: 'report' needs a file name"); break; }
                    Tavro.ImageFoundation.CameraSceneReport.Write(arg);
                    break;
                case "measure":
                    foreach (var w in IMeasure(line, arg)) yield return w;
                    break;
                case "quit":
                    Platform.Quit();
                    // Steps after quit are not played, even if the game runs on for some frames.
                    yield break;
                default:
                    Log.Error($"Script line {line}: unknown step '{verb}'");
                    break;
            }
        }
        Finished = true;
    }

    /// <summary>
    /// Takes a last word that is a non-negative number as the limit: "Main Menu 20" gives ("Main
    /// Menu", 20), and "Main Menu" keeps its whole text with 10. A name that itself ends in a
    /// number needs an explicit limit, since "Level 2" is read as "Level" for 2 seconds.
    /// </summary>
    private static (string Name, double Limit) SplitLimit(string arg)
    {
        int sp = arg.LastIndexOf(' ');
        if (sp > 0 && double.TryParse(arg[(sp + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0)
            return (arg[..sp].Trim(), s);
        return (arg, 10);
    }
}
