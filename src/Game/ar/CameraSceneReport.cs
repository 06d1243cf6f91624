/*
 * Takes a snapshot of the live camera scene and turns it into indented JSON. Build reads the main
 * camera, the AR session's service and the monster dictionary at the moment of the call, and Write
 * puts its result on disk. A missing camera, service or monster scene leaves nulls, defaults or
 * empty lists in the report instead of failing.
 */
using System.Text.Json;
using Tavro.Engine;
using Tavro.Monter;
using Tavro.MVC;

namespace Tavro.ImageFoundation;

/// <summary>
/// What the camera scene shows, as JSON for checks from outside the process: the window and the lens, every shown
/// monster with the pixel its feet are drawn at, and every card the tracker reports with its pose.
/// </summary>
public static class CameraSceneReport
{
    public static string Build()
    {
        var camera = Camera.Main;
        var service = ARSession.Instance?.Service;
        var k = service?.Intrinsics;
        // Hidden monsters are left out, and ToList runs the query here, so every value is read
        // before the report is serialized.
        var monsters = (ImageFoundation.Instance?.DicMonters.Values ?? []).Where(m => m.ActiveSelf).Select(m =>
        {
            var foot = camera?.WorldToScreen(m.Transform.Position);
            var view = m.GetComponent<MonterView>();
            return new
            {
                name = m.Name,
                foot = foot is { } f ? new[] { f.X, f.Y } : null,
                attacking = view?.IsAttacking ?? false,
                attacks = view?.AttacksStarted ?? 0,
                events = m.GetComponent<EventAnimMonter>()?.EventsHeard ?? 0,
            };
        }).ToList();
        var cards = (service?.Trackables ?? []).Select(t => new
        {
            name = t.ReferenceName,
            state = t.State.ToString(),
            position = new[] { t.Pose.Position.X, t.Pose.Position.Y, t.Pose.Position.Z },
        }).ToList();
        // The lens array is read by position: focal lengths, centre, then picture width and
        // height. It is null while the service has no intrinsics.
        var report = new
        {
            window = new[] { Screen.Width, Screen.Height },
            fit = (camera?.Fit ?? PictureFit.Cover).ToString(),
            lens = k is { } l ? new[] { l.Fx, l.Fy, l.Cx, l.Cy, l.Width, l.Height } : null,
            monsters,
            cards,
        };
        return JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true });
    }

    public static void Write(string path)
    {
        try
        {
            // The full path comes first because a bare file name has an empty directory part,
            // which CreateDirectory rejects.
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, Build());
            Log.Info($"Camera scene report written to {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Camera scene report not written to {path}: {e.Message}");
        }
    }
}
