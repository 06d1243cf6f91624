using System.Numerics;

namespace Tavro.Engine;

/// <summary>
/// A scrolling area: its content moves under a masked viewport by dragging (with inertia and an elastic
/// edge) and by the mouse wheel. The viewport is this object unless another is set; give it a
/// <see cref="RectMask"/> so what lies outside is neither drawn nor touched.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private bool _dragging;
    private Vector2 _velocity;

    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Seconds (roughly) to spring back from beyond an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 80f;

    public Vector2 Velocity => _velocity;
    public bool IsDragging => _dragging;
    private RectTransform ViewRect => Viewport ?? RectTransform;

    /// <summary>0..1 on each scrolling axis: x 0 is the left end, y 1 the top.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            var (view, content) = (ViewRect.CanvasRect, Content.CanvasRect);
            float x = content.Width <= view.Width ? 0 : (view.X - content.X) / (content.Width - view.Width);
            float y = content.Height <= view.Height ? 1 : (view.Y - content.Y) / (content.Height - view.Height);
            return new Vector2(x, y);
        }
        set
        {
            if (Content == null) return;
            var (view, content) = (ViewRect.CanvasRect, Content.CanvasRect);
            var delta = Vector2.Zero;
            if (content.Width > view.Width) delta.X = view.X - Math.Clamp(value.X, 0, 1) * (content.Width - view.Width) - content.X;
            if (content.Height > view.Height) delta.Y = view.Y - Math.Clamp(value.Y, 0, 1) * (content.Height - view.Height) - content.Y;
            Content.AnchoredPosition += delta;
            _velocity = Vector2.Zero;
        }
    }

    private Vector2 AxisMask => new(Horizontal ? 1 : 0, Vertical ? 1 : 0);

    /// <summary>How far the content must move to be back within the viewport, after moving it by <paramref name="delta"/>.</summary>
    public Vector2 OutOfBounds(Vector2 delta = default)
    {
        if (Content == null) return Vector2.Zero;
        var view = ViewRect.CanvasRect;
        var c = Content.CanvasRect;
        var min = c.Min + delta;
        var max = c.Max + delta;
        var off = Vector2.Zero;
        if (Horizontal)
        {
            if (c.Width <= view.Width || min.X > view.X) off.X = view.X - min.X;
            else if (max.X < view.XMax) off.X = view.XMax - max.X;
        }
        if (Vertical)
        {
            // Short content sits at the top.
            if (c.Height <= view.Height || max.Y < view.YMax) off.Y = view.YMax - max.Y;
            else if (min.Y > view.Y) off.Y = view.Y - min.Y;
        }
        return off;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content == null) return;
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content == null) return;
        var delta = e.Delta * AxisMask;
        var over = OutOfBounds(delta);
        // Past an edge the content follows at a third of the finger's speed.
        if (over != Vector2.Zero) delta += over * (2f / 3f);
        Content.AnchoredPosition += delta;
        float dt = Time.UnscaledDeltaTime;
        if (dt > 0) _velocity = Vector2.Lerp(_velocity, e.Delta * AxisMask / dt, 0.6f);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    protected override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    private Selectable? _lastSelected;

    /// <summary>Moves the content (within its bounds) so <paramref name="item"/> lies whole inside the viewport,
    /// or its top does when it is taller than the viewport.</summary>
    public void ScrollIntoView(RectTransform item)
    {
        if (Content == null) return;
        var view = ViewRect.CanvasRect;
        var r = item.CanvasRect;
        var delta = Vector2.Zero;
        if (Vertical)
        {
            if (r.YMax > view.YMax || r.Height > view.Height) delta.Y = view.YMax - r.YMax;
            else if (r.Y < view.Y) delta.Y = view.Y - r.Y;
        }
        if (Horizontal)
        {
            if (r.X < view.X || r.Width > view.Width) delta.X = view.X - r.X;
            else if (r.XMax > view.XMax) delta.X = view.XMax - r.XMax;
        }
        if (delta == Vector2.Zero) return;
        Content.AnchoredPosition += delta + OutOfBounds(delta);
        _velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (Content == null) return;
        // The keyboard can move the selection onto an item out of sight: bring it in. A press that selects a
        // half-hidden item may be the start of a drag, so the pointer's own selections are left where they are.
        var selected = UISelection.Current;
        if (selected != _lastSelected)
        {
            _lastSelected = selected;
            if (selected != null && !_dragging && !Input.GetMouseButton(0) && selected.Transform is RectTransform rt && selected.Transform.IsChildOf(Content))
                ScrollIntoView(rt);
        }
        float dt = Time.UnscaledDeltaTime;
        float wheel = Input.ScrollDelta;
        if (wheel != 0 && IsUnderPointer())
        {
            var step = Vertical ? new Vector2(0, -wheel * ScrollSensitivity) : new Vector2(wheel * ScrollSensitivity, 0);
            Content.AnchoredPosition += step + OutOfBounds(step);
            _velocity = Vector2.Zero;
            return;
        }
        if (_dragging || dt <= 0) return;
        var offset = OutOfBounds();
        if (offset != Vector2.Zero)
        {
            float k = Elasticity <= 0 ? 1 : Math.Min(1f, dt / Elasticity);
            var move = offset * k;
            if (offset.LengthSquared() < 0.25f) move = offset;
            Content.AnchoredPosition += move;
            _velocity = Vector2.Zero;
            return;
        }
        if (!Inertia || _velocity == Vector2.Zero) return;
        _velocity *= MathF.Pow(DecelerationRate, dt);
        if (_velocity.Length() < 1f) { _velocity = Vector2.Zero; return; }
        Content.AnchoredPosition += _velocity * dt;
    }

    private bool IsUnderPointer()
    {
        var h = PointerInput.Hovered;
        return h != null && h.Transform.IsChildOf(Transform);
    }
}

/// <summary>
/// A horizontal strip of pages, one viewport wide each: a swipe turns one page, a release snaps to the
/// nearest, and <see cref="GoToPage"/> animates there. With <see cref="FreeDrag"/> off, dragging does nothing
/// and pages change only from code. Pages are the content's active children, laid out side by side.
/// </summary>
public sealed class SnapPanel : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Tween? _snap;
    private bool _dragging;
    private int _laidOut = -1;
    private float _laidWidth;

    public RectTransform? Content { get; set; }
    public bool FreeDrag { get; set; } = true;
    public float SnapSeconds { get; set; } = 0.3f;
    /// <summary>Share of a page a swipe must travel to turn it.</summary>
    public float SwipeThreshold { get; set; } = 0.15f;
    public int CurrentPage { get; private set; }
    public bool IsAnimating => _snap?.IsActive == true;
    public event Action<int>? PageChanged;

    public float PageWidth => RectTransform.Size.X;

    public List<RectTransform> Pages()
    {
        var list = new List<RectTransform>();
        if (Content == null) return list;
        foreach (var c in Content.Children)
            if (c.GameObject.ActiveSelf && c is RectTransform rt) list.Add(rt);
        return list;
    }

    public int PageCount => Pages().Count;

    /// <summary>Places the pages side by side, the content as wide as all of them, and keeps the current page in view.</summary>
    public void LayoutPages()
    {
        if (Content == null) return;
        var pages = Pages();
        float w = PageWidth;
        Content.AnchorMin = new Vector2(0, 0);
        Content.AnchorMax = new Vector2(0, 1);
        Content.Pivot = new Vector2(0, 0.5f);
        Content.SizeDelta = new Vector2(w * pages.Count, 0);
        for (int i = 0; i < pages.Count; i++)
        {
            pages[i].AnchorMin = new Vector2(0, 0);
            pages[i].AnchorMax = new Vector2(0, 1);
            pages[i].Pivot = new Vector2(0, 0.5f);
            pages[i].AnchoredPosition = new Vector2(i * w, 0);
            pages[i].SizeDelta = new Vector2(w, 0);
        }
        CurrentPage = Math.Clamp(CurrentPage, 0, Math.Max(0, pages.Count - 1));
        if (!IsAnimating && !_dragging) Content.AnchoredPosition = new Vector2(-CurrentPage * w, Content.AnchoredPosition.Y);
        _laidOut = pages.Count;
        _laidWidth = w;
    }

    /// <summary>Turns to a page (clamped); animated unless <paramref name="animate"/> is false.</summary>
    public void GoToPage(int page, bool animate = true)
    {
        if (Content == null) return;
        if (_laidOut != PageCount || Math.Abs(_laidWidth - PageWidth) > 0.01f) LayoutPages();
        int count = PageCount;
        if (count == 0) return;
        page = Math.Clamp(page, 0, count - 1);
        _snap?.Kill();
        _snap = null;
        float x = -page * PageWidth;
        bool changed = page != CurrentPage;
        CurrentPage = page;
        if (animate && SnapSeconds > 0) _snap = Content.AnchorMoveXTo(x, SnapSeconds, Ease.OutCubic).SetUpdate(true);
        else Content.AnchoredPosition = new Vector2(x, Content.AnchoredPosition.Y);
        if (changed) PageChanged?.Invoke(page);
    }

    public void NextPage() => GoToPage(CurrentPage + 1);
    public void PreviousPage() => GoToPage(CurrentPage - 1);

    public void OnBeginDrag(PointerEventData e)
    {
        if (!FreeDrag || Content == null) return;
        _snap?.Kill();
        _snap = null;
        _dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content == null) return;
        float dx = e.Delta.X;
        float x = Content.AnchoredPosition.X;
        float minX = -(PageCount - 1) * PageWidth;
        if (x > 0 || x < minX) dx /= 3f;
        Content.AnchoredPosition = new Vector2(x + dx, Content.AnchoredPosition.Y);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!_dragging) return;
        _dragging = false;
        float travelled = e.Position.X - e.PressPosition.X;
        float w = PageWidth;
        int target;
        if (w > 0 && Math.Abs(travelled) > SwipeThreshold * w) target = CurrentPage + (travelled < 0 ? 1 : -1);
        else target = w > 0 ? (int)MathF.Round(-Content!.AnchoredPosition.X / w) : CurrentPage;
        GoToPage(target);
    }

    protected override void OnDisable()
    {
        _dragging = false;
        _snap?.Complete();
        _snap = null;
    }

    protected override void LateUpdate()
    {
        if (Content == null) return;
        if (_laidOut != PageCount || Math.Abs(_laidWidth - PageWidth) > 0.01f) LayoutPages();
    }
}
