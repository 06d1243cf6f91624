using System.Numerics;
using Extentions.Orv.UI;
using Tavro.Engine;

namespace Tavro.UI;

/// <summary>Building blocks of the camera menu and its pages: compact buttons, panels and labels in the dialogs' look.</summary>
public static class MenuKit
{
    public static readonly Color Page = Color.Hex("#151A24");
    public static readonly Color Bar = Color.Hex("#11151D").WithAlpha(0.86f);
    public static readonly Color Card = Color.Hex("#232B3A");
    public static readonly Color Tab = Color.Hex("#2A3344");
    public static readonly Color TabOn = Color.Hex("#2FB985");

    /// <summary>A button of a given size; its label shrinks to fit.</summary>
    public static XButton Button(Transform parent, string name, string label, ButtonStyle style, Vector2 size, float fontSize = 38)
    {
        var b = UiKit.Button(parent, name, label, style);
        b.RectTransform.SizeDelta = size;
        b.Image!.CornerRadius = Math.Min(size.Y / 2, 28);
        if (b.optText != null)
        {
            b.optText.FontSize = fontSize;
            b.optText.MinFontSize = fontSize * 0.5f;
            b.optText.RectTransform.Stretch(10);
        }
        // A mouse press leaves no keyboard selection behind, so held keys keep working after a click.
        b.GameObject.AddComponent(new DropSelectionOnPointer());
        return b;
    }

    public static Image Panel(Transform parent, string name, Color color, float radius = 0)
    {
        var go = GameObject.CreateUI(name, parent);
        go.RectTransform.Stretch();
        return go.AddComponent(new Image { Color = color, CornerRadius = radius });
    }

    public static Text Label(Transform parent, string name, string value, float size, Color color, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = UiKit.Label(parent, name, value, size, color, bold, align);
        return t;
    }

    /// <summary>Anchors a rectangle to a band of its parent: fractions for the corners, offsets in canvas units.</summary>
    public static RectTransform Band(RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = offsetMax - offsetMin;
        rt.AnchoredPosition = (offsetMin + offsetMax) / 2;
        return rt;
    }
}

/// <summary>Clears the keyboard selection a mouse press left on this control (Tab and Enter still select it).</summary>
public sealed class DropSelectionOnPointer : Component
{
    private bool _wasPressed;

    protected override void LateUpdate()
    {
        var sel = GameObject.GetComponent<Selectable>();
        if (sel == null) return;
        bool pressed = sel.IsPressed;
        if (_wasPressed && !pressed && sel.IsSelected) UISelection.Select(null);
        _wasPressed = pressed;
    }
}
