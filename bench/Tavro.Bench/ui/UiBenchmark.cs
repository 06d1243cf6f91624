/*
 * Measures the UI on a headless host in a fixed order, because each step builds on the state left
 * by the one before. The popup is shown once cold, then hidden and shown again many times. The
 * last popup stays open while message boxes are stacked on it, and with that pile in place single
 * frames and then bare raycasts are timed.
 */
using System.Diagnostics;
using System.Numerics;
using Extentions.Enums;
using Tavro.Data;
using Tavro.Engine;
using Tavro.UI;

namespace Tavro.Bench.Ui;

/// <summary>Cost of the UI's per-frame work (hover raycast, keyboard reach, layouts) with dialogs stacked, and of showing a popup.</summary>
public sealed class UiBenchmark : IBenchmark
{
    public string Name => "ui";
    public string Description => "popup show time and headless frame time with stacked dialogs";

    public int Run(string[] args)
    {
        Log.Console = false;
        var dir = Path.Combine(Path.GetTempPath(), "tavro-bench-ui-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(dir);
            var ui = SceneUI.Create("BenchUI");
            // Runs one frame before the clock starts, so the new scene UI's first frame does not
            // count as part of the first show.
            host.Step();

            // First show builds the view; later shows re-use it.
            var sw = Stopwatch.StartNew();
            ui.ShowPopup(PopupType.Popup_Common, [new MessageData(TypeMessage.Confirm_2_Option, "ALERT", "Out of date", "Update", "Skip", null, null)]);
            double firstMs = sw.Elapsed.TotalMilliseconds;
            // Falls outside both figures: the first time is already taken and the clock restarts
            // below.
            host.Advance(0.6);
            const int shows = 200;
            sw.Restart();
            for (int i = 0; i < shows; i++)
            {
                ui.HidePopup();
                // The frames of this quarter second are inside the timed part, so the figure is
                // the cost of hiding, these frames and showing again, not of ShowPopup alone.
                host.Advance(0.25);
                ui.ShowPopup(PopupType.Popup_Common, [new MessageData(TypeMessage.Confirm_1_Option, "Alert", "Again " + i, "OK", "", null, null)]);
            }
            double reshowFrames = sw.Elapsed.TotalMilliseconds;

            // Eight boxes on top of the popup left open by the loop make the nine dialogs named in
            // the output.
            for (int i = 0; i < 8; i++)
                ui._popupManager.MessageBox("Box " + i, "Stacked", Enumerable.Range(0, 4).Select(k => new ButtonOption("B" + k, null, Color.White)).ToList());
            host.SetPointer(Canvas.ToPixels(Canvas.Size / 2), false);
            // Ten unrecorded frames, so the work of the newly added boxes does not weigh on the
            // samples.
            host.Step(10);
            const int frames = 600;
            var times = new List<double>(frames);
            for (int i = 0; i < frames; i++)
            {
                // A Tab every 30 frames, 20 in all, puts keyboard navigation into some of the
                // samples.
                if (i % 30 == 0) host.PressKey(Key.Tab);
                host.Step();
                // Uses the work time reported by the host for the frame, converted from seconds to
                // milliseconds.
                times.Add(host.LastFrameWorkSeconds * 1000);
            }
            times.Sort();
            sw.Restart();
            const int casts = 10000;
            // The point moves diagonally and wraps at each edge on its own: cast 1079 is at (1079,
            // 1079) and cast 1080 at (1080, 0). The casts thus hit different places.
            for (int i = 0; i < casts; i++) PointerInput.Raycast(World.Current, new Vector2(i % 1920, i % 1080));
            // Milliseconds times 1000 over the number of casts: 50 ms for 10000 casts is 5 us.
            double castUs = sw.Elapsed.TotalMilliseconds * 1000 / casts;

            Console.WriteLine($"popup_first_show: {firstMs:F2} ms");
            Console.WriteLine($"popup_hide_and_reshow_with_fade_frames: {reshowFrames / shows:F2} ms");
            Console.WriteLine($"frame_with_9_dialogs_median: {times[frames / 2]:F3} ms");
            // Index 594 of 600 sorted frames, so five frames were as slow or slower.
            Console.WriteLine($"frame_with_9_dialogs_p99: {times[(int)(frames * 0.99)]:F3} ms");
            Console.WriteLine($"raycast_with_9_dialogs: {castUs:F2} us");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
