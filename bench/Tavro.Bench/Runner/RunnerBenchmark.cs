/*
 * Plays one ride of the runner game in this process and measures each frame from inside. Run hooks
 * a Probe to the scene events; the Probe chooses map and bike, loads the ride, adds the Autopilot
 * that steers it, and stores one sample per frame in preallocated arrays until the ride ends.
 * Finish then quits the game, GameProgram.Run returns, and only after that are the samples sorted
 * and printed. Recording and steering run inside the measured frames, so whatever they allocate or
 * compute shows up in the figures.
 */
using System.Diagnostics;
using System.Globalization;
using Tavro.Data;
using Tavro.Desktop;
using Tavro.DualRunner;
using Tavro.Engine;
using Tavro.MVC;
using Tavro.Utils;

namespace Tavro.Bench.Runner;

/// <summary>
/// Rides map 5 (rows, then the boss) in the game's window, steered by a small autopilot that reads the track
/// ahead, and reports the frames' work time, the garbage collector's pauses and the bytes allocated per frame.
/// Without a display it starts itself again under a virtual X server.
/// </summary>
public sealed class RunnerBenchmark : IBenchmark
{
    public string Name => "runner";
    public string Description => "map 5 ridden in the window: frame work time, GC pauses, allocation per frame (args: [seconds] [--map N] [--shots DIR])";

    /// <summary>
    /// Counted from the start of the ride scene; frames before that point are not recorded.
    /// </summary>
    private const double WarmUpSeconds = 3;

    public int Run(string[] args)
    {
        // xvfb-run sets DISPLAY for the process it starts, so the second start passes this test
        // and does not relaunch again.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return Relaunch(args);
        double limit = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var l) ? l : 150;
        // Map ids count from 0, so the default 4 is map 5.
        int map = Option(args, "--map") ?? 4;
        int shotsAt = Array.IndexOf(args, "--shots");
        // Null, which turns the pictures off, unless a directory follows the option.
        string? shots = shotsAt >= 0 && shotsAt + 1 < args.Length ? Path.GetFullPath(args[shotsAt + 1]) : null;
        var dir = Path.Combine(Path.GetTempPath(), "tavro-bench-runner-" + Guid.NewGuid().ToString("N"));
        var probe = new Probe(limit, shots);
        // --alloc-types: what the steady frames allocate, by type, from the runtime's allocation samples (every ~100 KB).
        using var types = args.Contains("--alloc-types") ? new AllocationTypes() : null;
        // The host clears scene handlers when it starts, so subscribe once it exists.
        GameProgram.HostReady = _ => SceneManager.SceneLoaded += name => probe.OnScene(name, map);
        try
        {
            var options = Options.Parse(["--data-dir", dir, "--offline", "--log-level", "warning"], out _)!;
            int rc = GameProgram.Run(options);
            // A failed game run passes on its own exit code and prints no figures.
            if (rc != 0) return rc;
            types?.Report();
            return probe.Report();
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Null when the option is absent, has nothing after it or is not followed by a whole number;
    /// the caller then uses its default.
    /// </summary>
    private static int? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : null;
    }

    private static int Relaunch(string[] args)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24" }) psi.ArgumentList.Add(a);
        // Under the dotnet host the assembly has to be named as well, right after the host and
        // before the benchmark's name.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            psi.ArgumentList.Add(self);
            psi.ArgumentList.Add(typeof(RunnerBenchmark).Assembly.Location);
        }
        else psi.ArgumentList.Add(self);
        psi.ArgumentList.Add("runner");
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            // Nothing is redirected, so the child's figures appear directly on this process's
            // output, and its exit code becomes ours.
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("runner: no DISPLAY and no xvfb-run; install xvfb to run this benchmark");
            return 1;
        }
    }

    /// <summary>
    /// Listens to the runtime's own allocation events and adds up the sampled bytes by type. It
    /// works by sampling, so the totals show which types weigh most rather than exact amounts.
    /// </summary>
    private sealed class AllocationTypes : System.Diagnostics.Tracing.EventListener
    {
        /// <summary>
        /// Every access takes a lock on this dictionary, since events arrive on whichever thread
        /// raised them. The initializer runs before the base constructor, which can already call
        /// back into this class.
        /// </summary>
        private readonly Dictionary<string, long> _bytes = new();
        /// <summary>Samples count only while the steady frames are measured.</summary>
        public static volatile bool Counting;

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        /// <summary>
        /// The name is matched by its beginning because the runtime adds a version suffix. Fields
        /// are looked up by name for the same reason: their positions may differ between versions.
        /// </summary>
        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (!Counting || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            int a = e.PayloadNames.IndexOf("AllocationAmount64");
            if (i < 0) return;
            string type = e.Payload[i] as string ?? "?";
            // Without a usable amount the sample counts as 100,000 bytes, about the distance
            // between two samples.
            long amount = a >= 0 && e.Payload[a] is ulong u ? (long)u : 100_000;
            lock (_bytes) _bytes[type] = _bytes.GetValueOrDefault(type) + amount;
        }

        public void Report()
        {
            // Prints the 12 largest types to standard error, which keeps standard output for the
            // figures. Integer division rounds down: 250,000 bytes show as 244 KB.
            lock (_bytes)
                foreach (var (type, bytes) in _bytes.OrderByDescending(p => p.Value).Take(12))
                    Console.Error.WriteLine($"alloc sample: {bytes / 1024,8} KB  {type}");
        }
    }

    /// <summary>Drives the game from the scene events and records every frame after the warm-up without allocating.</summary>
    private sealed class Probe(double limit, string? shots)
    {
        private bool _shotRun, _shotBoss;
        /// <summary>
        /// Room for 36,000 frames, ten minutes at 60 per second, allocated ahead so that recording
        /// does not add to the allocations it measures. The four arrays share one index, and frames
        /// beyond the end are not recorded.
        /// </summary>
        private readonly double[] _work = new double[60 * 600];
        private readonly double[] _pause = new double[60 * 600];
        private readonly long[] _alloc = new long[60 * 600];
        // Frames of the ride itself, before the boss is beaten or the rider loses (the result popup is not the ride).
        private readonly bool[] _riding = new bool[60 * 600];
        private int _frames;
        private Host? _host;
        private double _started;
        /// <summary>
        /// This and _lastPause hold the previous frame's running totals. They move on every frame,
        /// recorded or not, so a difference always spans exactly one frame.
        /// </summary>
        private long _lastAlloc;
        private TimeSpan _lastPause;
        private bool _measuring, _done;
        private string _end = "time limit";
        private Autopilot? _pilot;
        private int _rows;
        /// <summary>
        /// Ride time at which the boss was first seen dead; negative until then.
        /// </summary>
        private double _beatenAt = -1;
        /// <summary>
        /// Frames up to and including this number are left out of the samples.
        /// </summary>
        private long _skipUntilFrame = -1;
        private double _seconds;

        public void OnScene(string name, int map)
        {
            _host = Host.Current;
            // _pilot stays null until the ride begins, so the set-up is done only before the first
            // ride. The ride scene below then creates the pilot and subscribes AfterFrame once,
            // and any other scene after that ends the run.
            if (name == SceneName.SceneCamera && _pilot == null)
            {
                var model = GameModel.Instance;
                // Unlocks every map up to the chosen one before selecting it.
                for (int id = 0; id <= map; id++) model.UnlockMap(id);
                model.SelectMap(map);
                // The bike with the longest tank and shield, so the ride lasts to the boss.
                model.UnlockMoto(3);
                model.SelectMoto(3);
                GameController.Instance.RequestLoadSceneMiniGame();
            }
            else if (name == SceneName.SceneMiniGame && _pilot == null)
            {
                _pilot = new GameObject("Autopilot").AddComponent(new Autopilot());
                _started = Time.UnscaledTime;
                _host!.AfterFrame += AfterFrame;
            }
            else if (_pilot != null && name != SceneName.SceneMiniGame) Finish("left the run");
        }

        private void AfterFrame()
        {
            // Frames can still arrive between the call to quit and the actual end.
            if (_done) return;
            double t = Time.UnscaledTime - _started;
            // Covers only the thread that runs this handler, whereas the pause total below is for
            // the whole process.
            long alloc = GC.GetAllocatedBytesForCurrentThread();
            var pause = GC.GetTotalPauseDuration();
            // _measuring is set further down, after the totals were stored, so recording begins
            // with the next frame and its first difference is already complete.
            if (_measuring && _frames < _work.Length && Time.FrameCount > _skipUntilFrame)
            {
                _work[_frames] = _host!.LastFrameWorkSeconds * 1000;
                _pause[_frames] = (pause - _lastPause).TotalMilliseconds;
                _alloc[_frames] = alloc - _lastAlloc;
                var r = DualRunner.DualRunner.Instance;
                // Marks whether this frame still belongs to the ride, so that Report can average
                // it apart from the result screen.
                _riding[_frames] = r != null && !r.IsWinGame && !r.IsLoseGame;
                _frames++;
            }
            _lastAlloc = alloc;
            _lastPause = pause;
            // Starts the frame samples and the allocation samples at the same moment, so both
            // describe the same stretch.
            if (!_measuring && t >= WarmUpSeconds) _measuring = AllocationTypes.Counting = true;
            var rider = DualRunner.DualRunner.Instance;
            // Pictures for the docs: the track in full flow, and the boss with missiles on their way.
            if (shots != null && !_shotRun && t >= 20 && ClearView())
            {
                _shotRun = true;
                _host!.RequestScreenshot(Path.Combine(shots, "run.png"));
                // Keeps the cost of the picture out of the figures: asked for in frame 1000, it
                // leaves out 1001 and 1002, and recording resumes with 1003.
                _skipUntilFrame = Time.FrameCount + 2;
            }
            if (shots != null && !_shotBoss && MapGenerator.Instance?._bossPatrol?.Current is { MissilesFired: >= 2, IsDead: false })
            {
                _shotBoss = true;
                _host!.RequestScreenshot(Path.Combine(shots, "boss.png"));
                _skipUntilFrame = Time.FrameCount + 2;
            }
            // The order decides the reported reason: a loss comes before the time limit, and the
            // limit before the boss.
            if (rider != null && rider.IsLoseGame) Finish("lost");
            else if (t >= limit) Finish("time limit");
            else if (_beatenAt < 0 && MapGenerator.Instance?._bossPatrol?.Current is { IsDead: true }) _beatenAt = t;
            // The beaten boss leaves over 3 s and the win popup counts up; then the ride is over.
            else if (_beatenAt >= 0 && t > _beatenAt + 4) Finish("boss beaten, map complete");
        }

        // A picture with tiles on the way and none close to the camera.
        private static bool ClearView()
        {
            // Tiles nearer than z -8 spoil the picture at once, and those between -40 and -8 are
            // counted. Tiles at -12, -20, -28 and -36 make the four needed; one at -50 is too far
            // to count.
            int ahead = 0;
            var tiles = TileView.Travelling;
            for (int i = 0; i < tiles.Count; i++)
            {
                var t = tiles[i];
                if (t.Type == TypeTile.None) continue;
                float z = t.Transform.Position.Z;
                if (z > -8f) return false;
                if (z > -40f) ahead++;
            }
            return ahead >= 4;
        }

        private void Finish(string why)
        {
            // The first reason stands; a scene change set off by quitting cannot replace it.
            if (_done) return;
            _done = true;
            _end = why;
            // Read before quitting, while the map still exists; without a map it is 0.
            _rows = MapGenerator.Instance?.Spawner?.RowIndex ?? 0;
            _seconds = Time.UnscaledTime - _started;
            AllocationTypes.Counting = false;
            Platform.Quit();
        }

        public int Report()
        {
            if (_frames < 10) { Console.Error.WriteLine("runner: too few frames measured"); return 1; }
            // A range on an array makes a copy, so sorting leaves the recorded order alone. The
            // allocations need this too, as the loop below pairs _alloc with _riding by index.
            var work = _work[.._frames];
            Array.Sort(work);
            double pauseMax = _pause[.._frames].Max();
            var allocs = _alloc[.._frames];
            long rideBytes = 0, rideFrames = 0, allocating = 0, rideAllocating = 0;
            for (int i = 0; i < _frames; i++)
            {
                if (_alloc[i] > 0) allocating++;
                if (!_riding[i]) continue;
                rideFrames++;
                rideBytes += _alloc[i];
                if (_alloc[i] > 0) rideAllocating++;
            }
            Array.Sort(allocs);
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(inv, $"runner.ride: {_seconds:F1} s of game time ({_end}; {_rows} rows)"));
            Console.WriteLine(string.Create(inv, $"runner.frames: {_frames} frames"));
            // Position in the sorted copy: with 1000 frames the median is index 500 and p99 index
            // 990.
            Console.WriteLine(string.Create(inv, $"runner.frame_median: {work[_frames / 2]:F2} ms"));
            Console.WriteLine(string.Create(inv, $"runner.frame_p99: {work[(int)(_frames * 0.99)]:F2} ms"));
            Console.WriteLine(string.Create(inv, $"runner.frame_max: {work[^1]:F2} ms"));
            Console.WriteLine(string.Create(inv, $"runner.gc_pause_max: {pauseMax:F2} ms"));
            // These counts cover the process since its start, loading and warm-up included, unlike
            // the pause figure above, which covers recorded frames only.
            Console.WriteLine(string.Create(inv, $"runner.gc_count: {GC.CollectionCount(0)} gen0, {GC.CollectionCount(1)} gen1, {GC.CollectionCount(2)} gen2"));
            Console.WriteLine(string.Create(inv, $"runner.alloc_per_frame: {allocs.Average():F0} bytes"));
            Console.WriteLine(string.Create(inv, $"runner.alloc_per_frame_median: {allocs[_frames / 2]} bytes"));
            Console.WriteLine(string.Create(inv, $"runner.alloc_per_frame_max: {allocs[^1]} bytes"));
            Console.WriteLine(string.Create(inv, $"runner.alloc_frames: {allocating} frames of {_frames} allocated anything"));
            // The check on rideFrames avoids a division by zero when the ride ended before
            // recording began.
            Console.WriteLine(string.Create(inv, $"runner.alloc_per_ride_frame: {(rideFrames > 0 ? (double)rideBytes / rideFrames : 0):F1} bytes ({rideFrames} frames before the win or loss, {rideAllocating} of them allocated anything)"));
            return 0;
        }
    }

    /// <summary>
    /// Steers like a careful player: looks a little way down the track, leaves a lane with a wall or a missile
    /// coming, prefers oil when the tank runs low, and raises the shield when there is no way round.
    /// </summary>
    private sealed class Autopilot : Component
    {
        /// <summary>
        /// How far ahead, in world units, tiles influence the steering.
        /// </summary>
        private const float Look = 16f;
        private Key _held = Key.None;

        /// <summary>
        /// Decides afresh each frame: marks danger and oil per lane, picks a target lane, then
        /// holds the key that leads there. No plan is kept between frames except the key being
        /// held.
        /// </summary>
        protected override void Update()
        {
            var rider = DualRunner.DualRunner.Instance;
            var host = Host.Current;
            // With no ride to steer the held key is released, or it would stay down into the
            // result screen.
            if (rider?.Moto == null || host == null || rider.IsLoseGame || rider.IsWinGame) { Hold(host, Key.None); return; }
            float x = rider.Moto.Position.X, z = rider.Moto.Position.Z;
            // On the stack, because a heap array here would count as an allocation of every
            // measured frame.
            Span<bool> danger = stackalloc bool[3];
            Span<bool> oil = stackalloc bool[3];
            float nearest = float.MaxValue;
            var tiles = TileView.Travelling;
            for (int i = 0; i < tiles.Count; i++)
            {
                var t = tiles[i];
                float ahead = z - t.Transform.Position.Z;
                // The ride runs towards smaller z, so ahead is positive in front. Tiles up to 1.2
                // behind still count, which keeps the bike from turning into one it is just
                // passing.
                if (ahead < -1.2f || ahead > Look) continue;
                // Rounds the sideways position to a lane: minus one spacing gives 0, the centre 1,
                // plus one spacing 2. The clamp keeps anything further out a valid index.
                int lane = Math.Clamp((int)MathF.Round(t.Transform.Position.X / RunnerLayout.LaneSpacing) + 1, 0, 2);
                if (t.Type is TypeTile.Cant_Destroy or TypeTile.Missle)
                {
                    danger[lane] = true;
                    // Measured against the bike's real position, not its lane, so only what it
                    // would actually meet sets the distance for the shield.
                    if (MathF.Abs(t.Transform.Position.X - x) < 1.3f) nearest = Math.Min(nearest, ahead);
                }
                else if (t.Type is TypeTile.Oil or TypeTile.Card) oil[lane] = true;
            }
            int here = Math.Clamp((int)MathF.Round(x / RunnerLayout.LaneSpacing) + 1, 0, 2);
            int target = here;
            if (danger[here])
            {
                int best = -1;
                // Searches outwards and stops at the first distance with a clear lane. From the
                // middle with both sides clear, lane 0 is taken unless lane 2 has oil; from lane 0
                // with lane 1 blocked, lane 2 is chosen. With nothing clear the bike stays.
                for (int d = 1; d <= 2 && best < 0; d++)
                    foreach (int lane in (ReadOnlySpan<int>)[here - d, here + d])
                        if (lane is >= 0 and <= 2 && !danger[lane] && (best < 0 || oil[lane])) best = lane;
                if (best >= 0) target = best;
            }
            else if (rider.CurrentOil < rider.MaxOil * 0.6f)
            {
                // Only a neighbouring lane is worth a detour for oil. When both neighbours
                // qualify, the higher one wins because it is checked last.
                for (int lane = 0; lane < 3; lane++)
                    if (oil[lane] && !danger[lane] && Math.Abs(lane - here) == 1 && !danger[(lane + here) / 2]) target = lane;
            }
            // Depends on the lane the bike is in now, even if a way out was found, because the
            // move may not be finished in time.
            if (danger[here] && nearest < 5f && rider.IsShieldReady) rider.ActiveShield();
            // The outer targets lie 0.75 beyond the lane's centre, the middle one exactly at 0.
            float want = target == 1 ? 0 : (target - 1) * (RunnerLayout.LaneSpacing + 0.75f);
            float dx = want - x;
            // Within 0.25 of the target no key is held; without this margin the bike would swing
            // left and right around it.
            Hold(host, MathF.Abs(dx) < 0.25f ? Key.None : dx > 0 ? Key.Right : Key.Left);
        }

        /// <summary>
        /// Sends only changes to the host, and lets go of the old key before pressing the new one,
        /// so left and right are never down together. Without a host the remembered key stays as it
        /// is, matching what was last sent.
        /// </summary>
        private void Hold(Host? host, Key key)
        {
            if (host == null || key == _held) return;
            if (_held != Key.None) host.HoldScriptKey(_held, false);
            if (key != Key.None) host.HoldScriptKey(key, true);
            _held = key;
        }
    }
}
