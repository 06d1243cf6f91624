/*
 * Boots the game inside this process, drives its camera menu through opening, page switching and
 * scrolling, and prints frame times. Run waits for the menu with Until, then plays each part with
 * Frames, which adds a pair of work and wall milliseconds per frame to the list it is given, or
 * discards them for null. The game is advanced by host.RunFrame in fixed steps of 1/60 s. The
 * opening part destroys and rebuilds the menu, so later parts must look it up again with Menu.
 */
using System.Diagnostics;
using Extentions.Enums;
using Tavro.Desktop;
using Tavro.Engine;
using Tavro.ImageFoundation;
using Tavro.MVC;
using Tavro.UI;
using Tavro.Utils;

namespace Tavro.Bench.Menu;

/// <summary>
/// The camera menu in a real window over the virtual table, with the whole card library: the menu built afresh and
/// faded in, the pages switched by their tabs, and the card list scrolled top to bottom and back. Prints the work
/// of those frames (update and draw calls, as the game logs it) and, with a <c>_wall</c> suffix, their wall time
/// with the buffer swap, where a software renderer does its drawing.
/// </summary>
public sealed class MenuBenchmark : IBenchmark
{
    public string Name => "menu";
    public string Description => "camera menu: opening, page switches and card-list scrolling in a window (args: [rounds]); needs a display (xvfb-run)";

    public int Run(string[] args)
    {
        // At least one round, because Max and Median throw on an empty list: "0" gives 1, while
        // text that is no number gives 3.
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? Math.Max(1, r) : 3;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("menu: no display; run it under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 1;
        }
        var dir = Path.Combine(Path.GetTempPath(), "tavro-bench-menu-" + Guid.NewGuid().ToString("N"));
        Log.Console = false;
        Platform.Offline = true;
        RaylibBackend.Install();
        var services = Composition.Build(Platform.ContentPath, headless: false) with { Camera = CameraChoice.Table };
        using var host = WindowHost.TryCreate(dir, "menu bench");
        if (host == null) { Console.Error.WriteLine("menu: no window could be opened"); return 1; }
        host.LoadFonts(Platform.ContentPath);
        Prefs.SetInt("IsDoneTutorial", 1);
        GameApp.Boot(services);
        try
        {
            // While UILoading.Instance is null the comparison with false fails too, so the wait
            // goes on until a loading screen exists and is hidden.
            if (!Until(host, () => SceneManager.ActiveSceneName == SceneName.SceneCamera && UILoading.Instance?.IsShowing == false
                                   && Menu() is { IsPopupInited: true }, 60))
            { Console.Error.WriteLine("menu: the camera menu did not open"); return 1; }
            var popups = PopupManager.Instance!;
            Frames(host, 60, null);
            // Closes common popups lying over the menu one by one, with unrecorded frames after
            // each, so they don't disturb the first round.
            while (popups.GetPopupOnTopStack() is PopupCommon) { popups.HidePopup(); Frames(host, 30, null); }

            // Opening: the menu's view made again from nothing (its pooled items included), then its fade.
            var open = new List<(double Work, double Wall)>();
            for (int i = 0; i < rounds; i++)
            {
                var old = Menu()!;
                popups.HidePopup();
                // The old view leaves the pool as well as being destroyed, so the request below
                // cannot find it again; the ten unrecorded frames keep the teardown out of the
                // figures.
                popups.poolPopupItem.RemoveAll(p => p.popupBase == old);
                GameObject.Destroy(old.GameObject);
                Frames(host, 10, null);
                // The menu is built in the request call, outside RunFrame, so its time is added to
                // the first frame's work by hand: a 40 ms build and a 5 ms frame are recorded as
                // 45 ms. The wall time runs from t0 and already holds both.
                long t0 = Stopwatch.GetTimestamp();
                GameController.Instance.RequestShowPopupMenu();
                double build = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                host.RunFrame(1 / 60.0);
                open.Add((build + host.LastFrameWorkSeconds * 1000, Stopwatch.GetElapsedTime(t0).TotalMilliseconds));
                Frames(host, 45, open);
                while (popups.GetPopupOnTopStack() is PopupCommon) { popups.HidePopup(); Frames(host, 20, open); }
            }

            var menu = Menu()!;
            var switches = new List<(double Work, double Wall)>();
            // The cycle makes each of the six page changes once: 0 to 2, 2 to 1, 1 to 2, 2 to 0, 0
            // to 1 and, going into the next round, 1 to 0.
            for (int i = 0; i < rounds; i++)
                foreach (var page in new[] { 0, 2, 1, 2, 0, 1 })
                {
                    if (page == 0) menu.OnClickCardInfo(); else if (page == 2) menu.OnClickCaculator(); else menu.OnClickCamera();
                    Frames(host, 36, switches);
                }

            // The card page is opened and given 40 unrecorded frames, so the switch does not count
            // as scrolling.
            menu.OnClickCardInfo();
            Frames(host, 40, null);
            var list = menu._cardInfoView._scrollCard;
            var scroll = new List<(double Work, double Wall)>();
            const int sweep = 120;
            for (int i = 0; i < rounds; i++)
                Frames(host, 2 * sweep, scroll, k =>
                {
                    // t climbs from 0 to 1 and falls back, and Y is its mirror: k = 0 gives Y = 1
                    // (the top), 60 gives 0.5, 120 gives 0 and 180 gives 0.5 again.
                    float t = k < sweep ? k / (float)sweep : 2 - k / (float)sweep;
                    list.NormalizedPosition = list.NormalizedPosition with { Y = 1 - t };
                });

            Console.WriteLine(FormattableString.Invariant($"menu.cards: {menu._cardInfoView._listCardViewSpawned.Count} count"));
            foreach (var (name, frames, stat) in new[] { ("open_frame_max", open, "max"), ("page_switch_frame_max", switches, "max"),
                         ("page_switch_frame_median", switches, "median"), ("scroll_frame_median", scroll, "median"), ("scroll_frame_max", scroll, "max") })
            {
                // Work and wall are reduced separately, so the two maxima may come from different
                // frames.
                double work = stat == "max" ? frames.Max(f => f.Work) : Median(frames.Select(f => f.Work));
                double wall = stat == "max" ? frames.Max(f => f.Wall) : Median(frames.Select(f => f.Wall));
                Console.WriteLine(FormattableString.Invariant($"menu.{name}: {work:F2} ms"));
                Console.WriteLine(FormattableString.Invariant($"menu.{name}_wall: {wall:F2} ms"));
            }
            return 0;
        }
        finally
        {
            // Runs on the early returns inside the try as well, and before the window is disposed,
            // since `host` is declared outside it.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Searches the pool, not the popup stack, so a hidden menu is found too; null until the popup
    /// manager and a live menu exist.
    /// </summary>
    private static PopupMenu? Menu() =>
        PopupManager.Instance?.poolPopupItem.Select(p => p.popupBase).OfType<PopupMenu>().FirstOrDefault(m => !m.GameObject.IsDestroyed);

    private static double Median(IEnumerable<double> ms) { var a = ms.Order().ToArray(); return a[a.Length / 2]; }

    /// <summary>
    /// The limit is real time, tested only between frames, so one slow frame can overrun it. A
    /// condition that already holds runs no frame.
    /// </summary>
    private static bool Until(Host host, Func<bool> condition, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            host.RunFrame(1 / 60.0);
        }
        return true;
    }

    /// <summary>
    /// `before` gets the zero-based frame index and runs ahead of the clock, so its own cost is not
    /// in the wall time.
    /// </summary>
    private static void Frames(Host host, int count, List<(double Work, double Wall)>? into, Action<int>? before = null)
    {
        for (int i = 0; i < count; i++)
        {
            before?.Invoke(i);
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame(1 / 60.0);
            into?.Add((host.LastFrameWorkSeconds * 1000, Stopwatch.GetElapsedTime(t0).TotalMilliseconds));
        }
    }
}
