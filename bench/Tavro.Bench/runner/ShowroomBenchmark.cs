using System.Diagnostics;
using Extentions.Enums;
using Tavro.Desktop;
using Tavro.Engine;
using Tavro.MVC;
using Tavro.UI;
using Tavro.Utils;

namespace Tavro.Bench.Runner;

/// <summary>
/// The runner menu in a real window: the game boots, opens the showroom and the camera pans from bike to bike
/// (a Left or Right every 0.6 s), then the win and lose popups open over it and count up or down. Prints the
/// work time of those frames (update and drawing calls, as the other window benchmarks) and, as "interval", the
/// whole frame with the buffer swap, where a software renderer does most of its drawing.
/// </summary>
public sealed class ShowroomBenchmark : IBenchmark
{
    public string Name => "showroom";
    public string Description => "runner menu camera pans and result popups in a window (args: [seconds of panning]); needs a display (xvfb-run)";

    public int Run(string[] args)
    {
        double panSeconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 8;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("showroom: no display; run it under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 1;
        }
        var dir = Path.Combine(Path.GetTempPath(), "tavro-bench-showroom-" + Guid.NewGuid().ToString("N"));
        Log.Console = false;
        Platform.Offline = true;
        RaylibBackend.Install();
        var services = Composition.Build(Platform.ContentPath, headless: false);
        using var host = WindowHost.TryCreate(dir, "showroom bench");
        if (host == null) { Console.Error.WriteLine("showroom: no window could be opened"); return 1; }
        host.LoadFonts(Platform.ContentPath);
        GameApp.Boot(services);
        try
        {
            if (!Until(host, () => SceneManager.ActiveSceneName == SceneName.SceneCamera && UILoading.Instance?.IsShowing == false, 60))
            { Console.Error.WriteLine("showroom: the game did not reach the camera scene"); return 1; }
            GameController.Instance.RequestLoadSceneMenu();
            if (!Until(host, () => SceneManager.ActiveSceneName == SceneName.SceneMenu && UILoading.Instance?.IsShowing == false
                                   && UIManager.Instance?._screenManager._screenBase is ScreenMenu, 60))
            { Console.Error.WriteLine("showroom: the runner menu did not open"); return 1; }
            Frames(host, 60, null);

            var pan = new List<double>();
            int frames = (int)(panSeconds * 60);
            bool right = true;
            var menu = (ScreenMenu)UIManager.Instance!._screenManager._screenBase!;
            Frames(host, frames, pan, i =>
            {
                if (i % 36 != 0) return;
                if (menu._indexMoto >= menu._maxIndexMoto - 1) right = false;
                if (menu._indexMoto <= 0) right = true;
                host.InjectKey(right ? Key.Right : Key.Left);
            });

            // The result popups belong to the runner scene; they are registered here so they open over the showroom.
            var popups = UIManager.Instance._popupManager;
            foreach (var item in RunnerResults.Items(() => null))
            {
                popups.popupItems.Add(item);
                popups.popupDic[item.popupType] = item.popupTemplate;
            }
            var count = new List<double>();
            for (int round = 0; round < 4; round++)
            {
                GameController.Instance.RequestShowPopupWin(12 + round, 150.5, 3725.9f);
                Frames(host, 90, count);
                popups.HidePopup();
                Frames(host, 20, count);
                GameController.Instance.RequestShowPopupLose();
                Frames(host, 90, count);
                popups.HidePopup();
                Frames(host, 20, count);
            }
            Report("showroom.pan", pan);
            Report("showroom.popups", count);
            Report("showroom.frame", pan.Concat(count).ToList());
            Report("showroom.interval", _intervals);
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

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

    private static readonly List<double> _intervals = new();

    private static void Frames(Host host, int count, List<double>? into, Action<int>? before = null)
    {
        for (int i = 0; i < count; i++)
        {
            before?.Invoke(i);
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame(1 / 60.0);
            if (into == null) continue;
            into.Add(host.LastFrameWorkSeconds * 1000);
            // The whole frame, buffer swap included: with a software renderer much of the drawing happens there.
            _intervals.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
    }

    private static void Report(string name, List<double> ms)
    {
        var sorted = ms.Order().ToArray();
        Console.WriteLine(FormattableString.Invariant($"{name}_median: {sorted[sorted.Length / 2]:F2} ms"));
        Console.WriteLine(FormattableString.Invariant($"{name}_max: {sorted[^1]:F2} ms"));
    }
}
