using System.Diagnostics;
using Tavro;
using Tavro.Desktop;
using Tavro.Engine;
using Tavro.Utils;

var options = Options.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine($"tavro: {error}");
    Console.Error.WriteLine(Options.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(Options.Usage);
    return 0;
}
if (options.Version)
{
    // Alone on standard output: the release script names its files after it. Problems with the settings still
    // show, on standard error.
    Log.MinLevel = LogLevel.Warning;
    Console.WriteLine(GameProgram.Version(options));
    return 0;
}
return GameProgram.Run(options);

namespace Tavro.Desktop
{
    public static class GameProgram
    {
        /// <summary>Called with the host once it exists, before the game boots (benchmarks watch the run from here).</summary>
        public static Action<Host>? HostReady { get; set; }

        /// <summary>The window's title; the window manager also takes its class from it, which the desktop entry's
        /// StartupWMClass names, so the dock shows our icon.</summary>
        public const string WindowTitle = "Tavro";

        public static IEnumerable<string> IconFiles(string contentDir) =>
            new[] { 48, 64, 128, 256, 512 }.Select(size => Path.Combine(contentDir, "AppIcon", $"tavro-{size}.png"));

        public static string Version(Options options)
        {
            string content = options.ContentDir != null ? Path.GetFullPath(options.ContentDir) : Platform.ContentPath;
            return TavroSettings.Load(content).Game.GameVersion;
        }

        // Ctrl+C in a terminal and a desktop's logout end the game the way the window's close button does: the quit
        // handlers run and the profile is saved. A second signal while that runs ends the process at once.
        private static IDisposable QuitOnSignals()
        {
            int seen = 0;
            void Handler(System.Runtime.InteropServices.PosixSignalContext ctx)
            {
                if (Interlocked.Increment(ref seen) > 1) return;
                ctx.Cancel = true;
                Log.Info($"Signal {ctx.Signal} received; saving and quitting");
                MainThread.Post(Platform.Quit);
            }
            var regs = new List<System.Runtime.InteropServices.PosixSignalRegistration>();
            foreach (var sig in new[] { System.Runtime.InteropServices.PosixSignal.SIGINT, System.Runtime.InteropServices.PosixSignal.SIGTERM })
            {
                try { regs.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(sig, Handler)); }
                catch (PlatformNotSupportedException) { }
            }
            return new Registrations(regs);
        }

        private sealed class Registrations(List<System.Runtime.InteropServices.PosixSignalRegistration> regs) : IDisposable
        {
            public void Dispose() { foreach (var r in regs) r.Dispose(); }
        }

        public static int Run(Options options)
        {
            Log.MinLevel = options.LogLevel;
            var dataDir = Path.GetFullPath(options.DataDir ?? Platform.DefaultDataPath());
            // An unusable folder is reported once, by the host, which then runs without saving.
            if (Platform.CheckDataFolder(dataDir) == null) Log.OpenFile(Path.Combine(dataDir, "logs", "tavro.log"));
            using var signals = QuitOnSignals();
            Platform.Offline = options.Offline;
            if (options.ContentDir != null) Platform.ContentPath = Path.GetFullPath(options.ContentDir);
            Log.Info($"Tavro starting; data in {dataDir}, content in {Platform.ContentPath}");
            RaylibBackend.Install();
            var services = Composition.Build(Platform.ContentPath, options.Headless, options.Camera);

            Host? host = options.Headless ? new HeadlessHost(dataDir) : WindowHost.TryCreate(dataDir, WindowTitle);
            if (host == null)
            {
                Console.Error.WriteLine("tavro: no window could be opened; use --headless to run without one.");
                return 1;
            }
            using (host)
            {
                HostReady?.Invoke(host);
                if (host is WindowHost w)
                {
                    w.LoadFonts(Platform.ContentPath);
                    w.SetIcons(IconFiles(Platform.ContentPath));
                }
                var stats = new FrameStats(host, SceneName.SceneCamera);
                var clock = Stopwatch.StartNew();
                if (options.QuitAfter is double limit)
                {
                    bool asked = false;
                    host.AfterFrame += () =>
                    {
                        double elapsed = host is HeadlessHost h ? h.Clock.Now : clock.Elapsed.TotalSeconds;
                        if (asked || elapsed < limit) return;
                        asked = true;
                        if (options.Screenshot != null) host.RequestScreenshot(options.Screenshot, _ => Platform.Quit());
                        else Platform.Quit();
                    };
                }
                if (options.Viewer)
                {
                    GameApp.Install(services);
                    Tavro.View.MonsterViewer.Launch(options.Screenshot, options.Screenshot != null ? Platform.Quit : null);
                }
                else GameApp.Boot(services);
                if (options.Script != null)
                    new GameObject("ScriptPlayer").AddComponent(new ScriptPlayer(host, File.ReadAllLines(options.Script)));
                if (host is WindowHost win)
                {
                    win.FixedFrameStep = options.FrameStep;
                    win.Run(null);
                }
                else ((HeadlessHost)host).Run(null);
                stats.Report();
            }
            Log.Info("Tavro stopped");
            Log.CloseFile();
            return 0;
        }
    }

    /// <summary>Logs when a scene first appears after process start, and the work time of its frames.</summary>
    internal sealed class FrameStats
    {
        private readonly Host _host;
        private readonly string _scene;
        private readonly List<double> _frames = new();

        public FrameStats(Host host, string scene)
        {
            _host = host;
            _scene = scene;
            host.SceneFirstFrame += name =>
            {
                // Counted from the operating system's process start time, so runtime start-up
                // before the first statement is included.
                var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
                Log.Info($"First frame of '{name}' {sinceStart.TotalMilliseconds:F0} ms after process start");
            };
            host.AfterFrame += () =>
            {
                // Frames of other scenes are left out; seconds become milliseconds here.
                if (SceneManager.ActiveSceneName == _scene) _frames.Add(_host.LastFrameWorkSeconds * 1000);
            };
        }

        /// <summary>
        /// Drops up to 30 leading frames, but no more than a quarter, then picks from the sorted
        /// rest. With 200 frames, 30 go and 170 stay: the median is index 85 and p99 is index 168
        /// (168.3 cut down).
        /// </summary>
        public void Report()
        {
            if (_frames.Count < 2) return;
            // The first frames of a scene load its pictures; steady state is what matters here.
            var steady = _frames.Skip(Math.Min(30, _frames.Count / 4)).OrderBy(x => x).ToArray();
            if (steady.Length == 0) return;
            double median = steady[steady.Length / 2], p99 = steady[(int)Math.Min(steady.Length - 1, steady.Length * 0.99)];
            Log.Info(FormattableString.Invariant($"Frame time of '{_scene}': median {median:F2} ms, p99 {p99:F2} ms over {steady.Length} frames"));
        }
    }
}
