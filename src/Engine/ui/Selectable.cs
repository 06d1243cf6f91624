using System.Numerics;

namespace Tavro.Engine;

public enum SelectionState { Normal, Highlighted, Selected, Pressed, Disabled }

/// <summary>
/// Something the player can point at, press and reach with the keyboard. Its look follows its state through
/// the target graphic's tint and lift (never its colour, which stays the caller's), and a small press scale.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    private bool _pressed;
    private Vector3 _restScale = Vector3.One;
    private bool _scaled;

    public bool Interactable { get; set; } = true;
    /// <summary>The graphic that shows the state; the first graphic of the object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalTint { get; set; } = Color.White;
    public Color HighlightedTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(0.82f, 0.82f, 0.82f);
    public Color SelectedTint { get; set; } = Color.White;
    public Color DisabledTint { get; set; } = new(0.75f, 0.75f, 0.75f, 0.5f);
    public float HighlightedBrighten { get; set; } = 0.14f;
    public float SelectedBrighten { get; set; } = 0.1f;
    /// <summary>Scale while held down; 1 for none.</summary>
    public float PressedScale { get; set; } = 0.96f;
    /// <summary>A ring drawn around the element while it has the keyboard selection.</summary>
    public bool ShowSelectionRing { get; set; } = true;

    public bool IsPressed => _pressed;
    public bool IsSelected => UISelection.Current == this;

    /// <summary>The pointer is over this element (and not over a nested element of its own).</summary>
    public bool IsHovered
    {
        get
        {
            var h = PointerInput.Hovered;
            if (h == null || !h.Transform.IsChildOf(Transform)) return false;
            return PointerInput.FindHandler<Selectable>(h) == this;
        }
    }

    /// <summary>Interactable itself and under no group that switches interaction off.</summary>
    public bool IsInteractableInHierarchy
    {
        get
        {
            if (!Interactable || !IsActiveAndEnabled) return false;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var g = t.GameObject.GetComponent<CanvasGroup>();
                if (g != null && g.Enabled && !g.Interactable) return false;
            }
            return true;
        }
    }

    public SelectionState State
    {
        get
        {
            if (!IsInteractableInHierarchy) return SelectionState.Disabled;
            if (_pressed) return SelectionState.Pressed;
            if (IsHovered && !PointerInput.IsDragging) return SelectionState.Highlighted;
            if (IsSelected) return SelectionState.Selected;
            return SelectionState.Normal;
        }
    }

    private Graphic? Target => TargetGraphic ?? GameObject.GetComponent<Graphic>();

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractableInHierarchy) return;
        _pressed = true;
        UISelection.Select(this);
    }

    public virtual void OnPointerUp(PointerEventData e) => _pressed = false;

    protected override void OnDisable()
    {
        _pressed = false;
        ApplyState(SelectionState.Normal);
        if (IsSelected) UISelection.Select(null);
    }

    protected override void LateUpdate() => ApplyState(State);

    /// <summary>Shows a state at once (tests and callers that change a button mid-frame).</summary>
    public void ApplyState(SelectionState state)
    {
        var g = Target;
        if (g != null)
        {
            (g.Tint, g.Brighten) = state switch
            {
                SelectionState.Pressed => (PressedTint, 0f),
                SelectionState.Highlighted => (HighlightedTint, HighlightedBrighten),
                SelectionState.Selected => (SelectedTint, SelectedBrighten),
                SelectionState.Disabled => (DisabledTint, 0f),
                _ => (NormalTint, 0f),
            };
        }
        // A switched-off control's own label dims with it; a bright label on a dimmed button still reads as "press me".
        var labelTint = state == SelectionState.Disabled ? DisabledTint : Color.White;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.GetComponent<Text>() is { } label && label != g) label.Tint = labelTint;
        bool wantScaled = state == SelectionState.Pressed && Math.Abs(PressedScale - 1f) > 0.001f;
        if (wantScaled && !_scaled)
        {
            _restScale = Transform.LocalScale;
            Transform.LocalScale = _restScale * PressedScale;
            _scaled = true;
        }
        else if (!wantScaled && _scaled)
        {
            Transform.LocalScale = _restScale;
            _scaled = false;
        }
        UpdateRing(state == SelectionState.Selected || (IsSelected && state == SelectionState.Highlighted));
    }

    private GameObject? _ring;

    private void UpdateRing(bool show)
    {
        if (!ShowSelectionRing || !(GameObject.Transform is RectTransform)) return;
        if (show && _ring == null)
        {
            _ring = GameObject.CreateUI("SelectionRing", Transform);
            _ring.RectTransform.Stretch(-8);
            float radius = (Target as Image)?.CornerRadius ?? 0;
            _ring.AddComponent(new LayoutIgnore());
            _ring.AddComponent(new Image { Color = Color.Clear, OutlineWidth = 5, OutlineColor = new Color(1f, 0.85f, 0.35f), CornerRadius = radius > 0 ? radius + 8 : 0, RaycastTarget = false });
        }
        if (_ring != null && _ring.ActiveSelf != show) _ring.SetActive(show);
        if (show) _ring?.Transform.SetAsLastSibling();
    }
}

/// <summary>A selectable that raises <see cref="Clicked"/> on a click or on Enter.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public event Action? Clicked;

    /// <summary>Drops every handler of <see cref="Clicked"/>.</summary>
    public void RemoveAllListeners() => Clicked = null;

    public void OnPointerClick(PointerEventData e) => Press();
    public void OnSubmit() => Press();

    private void Press()
    {
        if (!IsInteractableInHierarchy) return;
        Clicked?.Invoke();
    }
}

/// <summary>Marks the root whose selectables the keyboard moves between; the topmost one on screen wins.</summary>
public sealed class NavigationGroup : Component { }

/// <summary>The element that has the keyboard selection, if any.</summary>
public static class UISelection
{
    public static Selectable? Current { get; private set; }
    public static event Action<Selectable?>? Changed;

    public static void Select(Selectable? s)
    {
        if (Current == s) return;
        Current = s;
        Changed?.Invoke(s);
    }
}

/// <summary>
/// Keyboard reach: Tab / Shift+Tab and the arrows move the selection among the selectables of the topmost
/// <see cref="NavigationGroup"/> (everything on screen when there is none); Enter presses the selected one.
/// A selection that leaves the reachable set (a popup opened over it) is dropped, so Enter never presses
/// something hidden behind.
/// </summary>
public static class Navigation
{
    public static bool Enabled { get; set; } = true;

    internal static void Reset() => UISelection.Select(null);

    /// <summary>The selectables the keyboard can reach now, in hierarchy order.</summary>
    public static List<Selectable> Reachable(World world)
    {
        NavigationGroup? scope = null;
        var canvases = Canvas.RootCanvases(world);
        foreach (var c in canvases)
            foreach (var g in c.GameObject.GetComponentsInChildren<NavigationGroup>())
                if (g.IsActiveAndEnabled && ReceivesInput(g.GameObject)) scope = g;
        var list = new List<Selectable>();
        if (scope != null) Collect(scope.GameObject, list);
        else foreach (var c in canvases) Collect(c.GameObject, list);
        return list;
    }

    private static void Collect(GameObject root, List<Selectable> into)
    {
        foreach (var s in root.GetComponentsInChildren<Selectable>())
            if (s.IsInteractableInHierarchy && ReceivesInput(s.GameObject)) into.Add(s);
    }

    private static bool ReceivesInput(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled && (!g.Interactable || !g.BlocksRaycasts)) return false;
        }
        return true;
    }

    internal static void Process(World world)
    {
        if (!Enabled) return;
        bool tab = Input.GetKeyDown(Key.Tab);
        var dir = Input.GetKeyDown(Key.Left) ? new Vector2(-1, 0) : Input.GetKeyDown(Key.Right) ? new Vector2(1, 0)
            : Input.GetKeyDown(Key.Up) ? new Vector2(0, 1) : Input.GetKeyDown(Key.Down) ? new Vector2(0, -1) : Vector2.Zero;
        bool alt = Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt);
        bool enter = Input.GetKeyDown(Key.Enter) && !alt;
        var current = UISelection.Current;
        if (!tab && dir == Vector2.Zero && !enter && current == null) return;

        var reach = Reachable(world);
        if (current != null && !reach.Contains(current)) { UISelection.Select(null); current = null; }
        if (reach.Count == 0) return;

        if (tab)
        {
            bool back = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
            int i = current == null ? (back ? 0 : -1) : reach.IndexOf(current);
            UISelection.Select(reach[((i + (back ? -1 : 1)) % reach.Count + reach.Count) % reach.Count]);
        }
        else if (dir != Vector2.Zero)
        {
            UISelection.Select(current == null ? reach[0] : Nearest(current, reach, dir) ?? current);
        }
        else if (enter && current != null)
        {
            if (current.GameObject.GetComponent<ISubmitHandler>() is ISubmitHandler submit) { submit.OnSubmit(); return; }
            var click = PointerInput.FindHandler<IPointerClickHandler>(current.GameObject);
            var centre = current.RectTransform.CanvasRect.Center;
            click?.OnPointerClick(new PointerEventData { Position = centre, PressPosition = centre, PointerPress = current.GameObject });
        }
    }

    /// <summary>The reachable element closest in a direction, favouring ones straight ahead.</summary>
    public static Selectable? Nearest(Selectable from, IReadOnlyList<Selectable> candidates, Vector2 dir)
    {
        var origin = from.RectTransform.CanvasRect.Center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (c == from) continue;
            var d = c.RectTransform.CanvasRect.Center - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 0.5f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2 * across;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }
}
