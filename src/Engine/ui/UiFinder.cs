namespace Tavro.Engine;

/// <summary>Finds UI elements as a player sees them: by object path ("CameraUI/Alerts/PopupCommon") or by the label they show.</summary>
public static class UiFinder
{
    /// <summary>
    /// The element at a path, else the element showing this label: clickable ones first, an exact match of
    /// case before a loose one (a title "RATE US" does not hide a button "Rate Us"), the one drawn on top first.
    /// </summary>
    public static GameObject? Find(World world, string pathOrLabel)
    {
        var byPath = world.Find(pathOrLabel);
        if (byPath != null && byPath.Transform is RectTransform) return byPath;
        var candidates = new List<(int rank, int order, GameObject go)>();
        foreach (var go in world.ActiveObjects())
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

    /// <summary>Labels now on screen (active, not faded out), in drawing order.</summary>
    public static List<string> VisibleLabels(World world) =>
        world.ActiveObjects().Select(go => go.GetComponent<Text>())
            .Where(t => t != null && t.IsActiveAndEnabled && t.Value.Length > 0 && IsVisible(t.GameObject))
            .Select(t => t!.Value).ToList();

    /// <summary>False when a group above the object has faded it out.</summary>
    public static bool IsVisible(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled && g.Alpha <= 0.01f) return false;
        }
        return true;
    }
}
