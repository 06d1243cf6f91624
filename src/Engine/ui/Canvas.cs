using System.Numerics;

namespace Tavro.Engine;

/// <summary>
/// The root of a UI tree. The canvas is 1080 units on the short side of the window, whatever its pixels;
/// canvases draw in <see cref="SortOrder"/>, negative ones behind the 3D scene.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceShortSide = 1080f;
    public int SortOrder { get; set; }
    /// <summary>The camera this UI is laid over; the layout is in screen space either way.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Pixels per canvas unit for the current window.</summary>
    public static float ScaleFactor => Math.Max(1, Math.Min(Screen.Width, Screen.Height)) / ReferenceShortSide;

    /// <summary>The window's size in canvas units.</summary>
    public static Vector2 Size => new(Screen.Width / ScaleFactor, Screen.Height / ScaleFactor);

    internal static Vector2 SizeFor(RectTransform _) => Size;

    /// <summary>Canvas point (y up) to window pixels (y down).</summary>
    public static Vector2 ToPixels(Vector2 canvas) => new(canvas.X * ScaleFactor, Screen.Height - canvas.Y * ScaleFactor);

    /// <summary>Window pixels (y down) to a canvas point (y up).</summary>
    public static Vector2 FromPixels(Vector2 px) => new(px.X / ScaleFactor, (Screen.Height - px.Y) / ScaleFactor);

    /// <summary>Canvas rectangle to a window-pixel rectangle.</summary>
    public static Rect ToPixels(Rect canvas)
    {
        float s = ScaleFactor;
        return new Rect(canvas.X * s, Screen.Height - canvas.YMax * s, canvas.Width * s, canvas.Height * s);
    }

    /// <summary>Top-level canvases, drawing order (sort order, then hierarchy order).</summary>
    internal static List<Canvas> RootCanvases(World world)
    {
        var list = new List<Canvas>();
        RootCanvases(world, list, new List<GameObject>());
        return list;
    }

    /// <summary>The same into reused lists, for the frame loop.</summary>
    internal static void RootCanvases(World world, List<Canvas> into, List<GameObject> scratch)
    {
        into.Clear();
        world.CollectActive(scratch);
        for (int k = 0; k < scratch.Count; k++)
        {
            var go = scratch[k];
            var c = go.GetComponent<Canvas>();
            if (c == null || !c.IsActiveAndEnabled) continue;
            if (go.Transform.Parent?.GameObject.GetComponentInParent<Canvas>() != null) continue;
            // Insertion keeps hierarchy order among equal sort orders (List.Sort is not stable).
            int at = into.Count;
            while (at > 0 && into[at - 1].SortOrder > c.SortOrder) at--;
            into.Insert(at, c);
        }
        scratch.Clear();
    }

    internal void Draw(IRenderer r) => DrawTree(GameObject, r, 1f);

    private static void DrawTree(GameObject go, IRenderer r, float alpha)
    {
        if (!go.ActiveSelf) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled) alpha *= group.Alpha;
        if (alpha <= 0.001f) return;
        var mask = go.GetComponent<RectMask>();
        bool clip = mask != null && mask.Enabled && go.Transform is RectTransform;
        if (clip) r.PushClip(ToPixels(go.RectTransform.CanvasRect));
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
            try { g.Draw(r, alpha); }
            catch (Exception e) { Log.Error($"{g.GetType().Name}.Draw on '{go.Name}' failed: {e}"); }
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) DrawTree(children[i].GameObject, r, alpha);
        if (clip) r.PopClip();
    }
}

/// <summary>Opacity and touch behaviour for a UI object and everything under it.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;
    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    /// <summary>When false, nothing under this group receives touches.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>When false, touches pass through this group to what lies behind.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips the drawing and the touches of the object's children to its rectangle.</summary>
public sealed class RectMask : Component { }
