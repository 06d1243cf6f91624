using System.Numerics;

namespace Tavro.Engine;

/// <summary>A touch as the UI sees it: positions in canvas units (y up).</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    /// <summary>The object the touch began on (the one that handles presses).</summary>
    public GameObject? PointerPress { get; internal set; }
    public GameObject? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool Used { get; set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
/// <summary>Enter on the selected element; elements without it get a click instead.</summary>
public interface ISubmitHandler { void OnSubmit(); }

/// <summary>
/// Sends touches to the UI: the topmost graphic under the touch that accepts touches receives it, and the
/// first handler on it or its parents reacts. A touch that moves far enough becomes a drag and is not a click.
/// </summary>
public static class PointerInput
{
    /// <summary>Canvas units a touch may travel and still count as a click.</summary>
    public const float DragThreshold = 12f;
    private static PointerEventData? _current;

    /// <summary>The UI object under a canvas point, or null when the touch reaches the 3D scene.</summary>
    public static GameObject? Raycast(World world, Vector2 canvasPoint)
    {
        GameObject? hit = null;
        // Reused between calls; a raycast runs on the main thread and never inside another.
        var canvases = _canvases;
        Canvas.RootCanvases(world, canvases, _scratch);
        for (int i = 0; i < canvases.Count; i++)
        {
            var h = RaycastTree(canvases[i].GameObject, canvasPoint);
            if (h != null) hit = h;
        }
        canvases.Clear();
        return hit;
    }

    private static readonly List<Canvas> _canvases = new();
    private static readonly List<GameObject> _scratch = new();

    private static GameObject? RaycastTree(GameObject go, Vector2 p)
    {
        if (!go.ActiveSelf) return null;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled && (!group.BlocksRaycasts || !group.Interactable)) return null;
        var mask = go.GetComponent<RectMask>();
        if (mask != null && mask.Enabled && go.Transform is RectTransform mrt && !mrt.ContainsCanvasPoint(p)) return null;
        GameObject? hit = null;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.IsActiveAndEnabled && g.RaycastTarget && go.RectTransform.ContainsCanvasPoint(p)) { hit = go; break; }
        // Later siblings draw on top, so they win.
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var h = RaycastTree(children[i].GameObject, p);
            if (h != null) hit = h;
        }
        return hit;
    }

    /// <summary>The first component of type T on the object or its parents.</summary>
    public static T? FindHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T h && comps[i].IsActiveAndEnabled) return h;
        }
        return null;
    }

    /// <summary>The UI object under the mouse this frame (null over the 3D scene), for hover states.</summary>
    public static GameObject? Hovered { get; private set; }

    /// <summary>Whether a touch is held and has turned into a drag.</summary>
    public static bool IsDragging => _current?.Dragging == true;

    internal static void Process(World world)
    {
        var mouse = Canvas.FromPixels(new Vector2(Input.MousePosition.X, Screen.Height - Input.MousePosition.Y));
        Hovered = Raycast(world, mouse);
        ProcessTouch(world);
        Navigation.Process(world);
    }

    private static void ProcessTouch(World world)
    {
        if (Input.TouchCount == 0) return;
        var touch = Input.GetTouch(0);
        var pos = Canvas.FromPixels(new Vector2(touch.Position.X, Screen.Height - touch.Position.Y));
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                var hit = Raycast(world, pos);
                _current = new PointerEventData { Position = pos, PressPosition = pos };
                var down = FindHandler<IPointerDownHandler>(hit);
                _current.PointerPress = (down as Component)?.GameObject ?? (FindHandler<IPointerClickHandler>(hit) as Component)?.GameObject;
                _current.PointerDrag = (FindHandler<IDragHandler>(hit) as Component)?.GameObject;
                down?.OnPointerDown(_current);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (_current == null) return;
                _current.Delta = pos - _current.Position;
                _current.Position = pos;
                if (!_current.Dragging && _current.PointerDrag != null && Vector2.Distance(pos, _current.PressPosition) > DragThreshold)
                {
                    _current.Dragging = true;
                    FindHandler<IBeginDragHandler>(_current.PointerDrag)?.OnBeginDrag(_current);
                }
                if (_current.Dragging && _current.Delta != Vector2.Zero) FindHandler<IDragHandler>(_current.PointerDrag)?.OnDrag(_current);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                if (_current == null) return;
                var e = _current;
                _current = null;
                e.Delta = pos - e.Position;
                e.Position = pos;
                if (e.PointerPress != null && !e.PointerPress.IsDestroyed) FindHandler<IPointerUpHandler>(e.PointerPress)?.OnPointerUp(e);
                if (e.Dragging) { FindHandler<IEndDragHandler>(e.PointerDrag)?.OnEndDrag(e); return; }
                var release = Raycast(world, pos);
                if (e.PointerPress != null && release != null && release.Transform.IsChildOf(e.PointerPress.Transform) && e.PointerPress.ActiveInHierarchy)
                    FindHandler<IPointerClickHandler>(e.PointerPress)?.OnPointerClick(e);
                break;
        }
    }

    internal static void Reset()
    {
        _current = null;
        Hovered = null;
        Navigation.Reset();
    }
}
