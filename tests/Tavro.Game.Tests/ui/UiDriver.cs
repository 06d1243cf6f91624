using Tavro.Engine;

namespace Tavro.Game.Tests.Ui;

/// <summary>
/// Finds UI elements as a player sees them, by object path ("CameraUI/Alerts/PopupCommon") or by the label
/// they show ("Update"), and clicks them through the real raycast, so a covered button is not clicked.
/// </summary>
public sealed class UiDriver(HeadlessHost host)
{
    /// <summary>The element at a path, else the topmost clickable element showing this label (see <see cref="UiFinder.Find"/>).</summary>
    public GameObject? TryFind(string pathOrLabel) => UiFinder.Find(World.Current, pathOrLabel);

    public GameObject Find(string pathOrLabel) =>
        TryFind(pathOrLabel) ?? throw new Xunit.Sdk.XunitException($"No element '{pathOrLabel}'. Shown labels: {string.Join(", ", VisibleLabels().Select(l => $"'{l}'"))}");

    /// <summary>Labels now on screen (active, not faded out), in drawing order.</summary>
    public List<string> VisibleLabels() => UiFinder.VisibleLabels(World.Current);

    public bool IsShown(string label) => VisibleLabels().Any(l => string.Equals(l.Trim(), label, StringComparison.OrdinalIgnoreCase));

    /// <summary>Taps the element's centre (pressed one frame, released the next). Fails when something else would receive the tap.</summary>
    public void Click(string pathOrLabel)
    {
        var target = Find(pathOrLabel);
        var centre = target.RectTransform.CanvasRect.Center;
        var hit = PointerInput.Raycast(World.Current, centre);
        if (hit == null || !hit.Transform.IsChildOf(target.Transform))
            throw new Xunit.Sdk.XunitException($"'{pathOrLabel}' is covered by '{(hit == null ? "nothing" : Path(hit))}'");
        host.Tap(target);
        host.Step(2);
    }

    /// <summary>The object's path from its top-level object.</summary>
    public static string Path(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.Transform; t != null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
