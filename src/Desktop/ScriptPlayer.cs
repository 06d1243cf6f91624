using System.Collections;
using System.Globalization;
using Tavro.Engine;

namespace Tavro.Desktop;

/// <summary>
/// Plays a list of steps as a player would: <c>wait 1.5</c>, <c>click Path/To/Object</c> or <c>click Label</c>,
/// <c>key Escape</c>, <c>hold Left 0.5</c>, <c>waitfor Name 20</c>, <c>scene 3.MiniGame</c>, <c>screenshot file.png</c>, <c>quit</c>. Blank lines and lines starting with # are skipped.
/// A step that cannot be done is logged with its line number and the script goes on.
/// </summary>
public sealed class ScriptPlayer : Component
{
    private readonly List<(int Line, string Verb, string Arg)> _steps = new();
    private readonly Host _host;

    public ScriptPlayer(Host host, IEnumerable<string> lines)
    {
        _host = host;
        int n = 0;
        foreach (var raw in lines)
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int sp = line.IndexOf(' ');
            _steps.Add((n, sp < 0 ? line.ToLowerInvariant() : line[..sp].ToLowerInvariant(), sp < 0 ? "" : line[(sp + 1)..].Trim()));
        }
    }

    public bool Finished { get; private set; }

    protected override void Awake() => GameObject.SurvivesSceneChange = true;
    protected override void Start() => StartSequence(IPlay());

    private IEnumerator IPlay()
    {
        foreach (var (line, verb, arg) in _steps)
        {
            switch (verb)
            {
                case "wait":
                    if (double.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0)
                        yield return new WaitForSecondsRealtime((float)s);
                    else Log.Error($"Script line {line}: 'wait' needs seconds, got '{arg}'");
                    break;
                case "click":
                    var target = UiFinder.Find(World.Current, arg);
                    if (target == null) { Log.Error($"Script line {line}: nothing to click called '{arg}'"); break; }
                    Log.Info($"Script: click {arg}");
                    _host.InjectTap(Canvas.ToPixels(target.RectTransform.CanvasRect.Center));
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
                        _host.HoldScriptKey(held, true);
                        yield return new WaitForSecondsRealtime((float)secs);
                        _host.HoldScriptKey(held, false);
                        break;
                    }
                case "waitfor":
                    {
                        // waitfor NAME [SECONDS]: until an object of that path or label is on screen (10 s by default).
                        var (name, limit) = SplitLimit(arg);
                        double until = Time.UnscaledTime + limit;
                        while (UiFinder.Find(World.Current, name) == null && World.Current.Find(name) == null && Time.UnscaledTime < until) yield return null;
                        if (UiFinder.Find(World.Current, name) == null && World.Current.Find(name) == null)
                            Log.Error($"Script line {line}: '{name}' did not appear within {limit:0.#} s");
                        break;
                    }
                case "scene":
                    if (!SceneManager.IsRegistered(arg)) { Log.Error($"Script line {line}: no scene called '{arg}'"); break; }
                    Log.Info($"Script: scene {arg}");
                    SceneManager.LoadScene(arg);
                    yield return null;
                    yield return null;
                    break;
                case "screenshot":
                    if (arg.Length == 0) { Log.Error($"Script line {line}: 'screenshot' needs a file name"); break; }
                    bool done = false;
                    _host.RequestScreenshot(arg, _ => done = true);
                    while (!done) yield return null;
                    break;
                case "quit":
                    Platform.Quit();
                    yield break;
                default:
                    Log.Error($"Script line {line}: unknown step '{verb}'");
                    break;
            }
        }
        Finished = true;
    }

    private static (string Name, double Limit) SplitLimit(string arg)
    {
        int sp = arg.LastIndexOf(' ');
        if (sp > 0 && double.TryParse(arg[(sp + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0)
            return (arg[..sp].Trim(), s);
        return (arg, 10);
    }
}
