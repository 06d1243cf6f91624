using Tavro.Engine;

namespace Tavro.Game.Tests.Ui;

/// <summary>
/// Finds UI elements as a player sees them, by object path ("CameraUI/Alerts/PopupCommon") or by the label
/// they show ("Update"), and clicks them through the real raycast, so a covered button is not clicked.
/// </summary>
public sealed class UiDriver(HeadlessHost host)
{
    /// <summary>
    /// The element at a path, else the element showing this label: clickable ones first, an exact match of
    /// case before a loose one (a title "RATE US" does not hide a button "Rate Us"), the one drawn on top first.
    /// </summary>
    public GameObject? TryFind(string pathOrLabel)
    {
        var byPath = World.Current.Find(pathOrLabel);
        if (byPath != null && byPath.Transform is RectTransform) return byPath;
        var candidates = new List<(int rank, int order, GameObject go)>();
        foreach (var go in World.Current.ActiveObjects())
        {
            var text = go.GetComponent<Text>();
            if (text == null || !text.IsActiveAndEnabled || !IsVisible(go)) continue;
            var value = text.Value.Trim();
            bool exact = value == pathOrLabel;
            if (!exact && !string.Equals(value, pathOrLabel, StringComparison.OrdinalIgnoreCase)) continue;
            var handler = PointerInput.FindHandler<IPointerClickHandler>(go) as Component;
            candidates.Add(((handler != null ? 0 : 2) + (exact ? 0 : 1), candidates.Count, handler?.GameObject ?? go));
        }
        return candidates.Count == 0 ? null : candidates.OrderBy(c => c.rank).ThenByDescending(c => c.order).First().go;
    }

    public GameObject Find(string pathOrLabel) =>
        TryFind(pathOrLabel) ?? throw new Xunit.Sdk.XunitException($"No element '{pathOrLabel}'. Shown labels: {string.Join(", ", VisibleLabels().Select(l => $"'{l}'"))}");

    /// <summary>Labels now on screen (active, not faded out), in drawing order.</summary>
    public List<string> VisibleLabels() =>
        World.Current.ActiveObjects().Select(go => go.GetComponent<Text>()).Where(t => t != null && t.IsActiveAndEnabled && t.Value.Length > 0 && IsVisible(t.GameObject)).Select(t => t!.Value).ToList();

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

    private static bool IsVisible(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled && g.Alpha <= 0.01f) return false;
        }
        return true;
    }
}
