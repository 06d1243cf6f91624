using System.Numerics;
using Extentions.Orv.UI;
using Tavro.Engine;

namespace Tavro.UI;

public enum ButtonStyle { Primary, Secondary, Danger, Accent }

/// <summary>The game's look for dialogs: a dimmed backdrop, a rounded panel, its type and its buttons.</summary>
public static class UiKit
{
    public static readonly Color Backdrop = new(0.02f, 0.03f, 0.06f, 0.72f);
    public static readonly Color Panel = Color.Hex("#1F2634");
    public static readonly Color PanelEdge = Color.Hex("#3B465C");
    public static readonly Color PanelHeader = Color.Hex("#262F40");
    public static readonly Color Heading = Color.Hex("#F4F6FA");
    public static readonly Color Body = Color.Hex("#C3CBDA");
    public static readonly Color Primary = Color.Hex("#2FB985");
    public static readonly Color Secondary = Color.Hex("#3A4559");
    public static readonly Color Danger = Color.Hex("#E0524F");
    public static readonly Color Accent = Color.Hex("#F2A93B");
    public static readonly Color Gold = Color.Hex("#F5C451");

    public const float ButtonHeight = 116;
    public const float PanelRadius = 40;

    /// <summary>A full-screen popup root: stretched, faded as a group, the keyboard's scope while on top.</summary>
    public static GameObject PopupRoot(string name, Transform parent)
    {
        var go = GameObject.CreateUI(name, parent);
        go.RectTransform.Stretch();
        go.AddComponent(new CanvasGroup());
        go.AddComponent(new NavigationGroup());
        return go;
    }

    /// <summary>The dimmed backdrop; it takes the touches meant for what lies behind.</summary>
    public static Image Dim(Transform parent)
    {
        var go = GameObject.CreateUI("BlackBg", parent);
        go.RectTransform.Stretch(-4);
        return go.AddComponent(new Image { Color = Backdrop });
    }

    /// <summary>A rounded panel centred in its parent, with a soft shadow and a thin edge.</summary>
    public static RectTransform Board(Transform parent, Vector2 size)
    {
        var go = GameObject.CreateUI("Board", parent);
        go.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var shadow = GameObject.CreateUI("Shadow", go.Transform);
        shadow.RectTransform.Stretch(-18);
        shadow.RectTransform.AnchoredPosition = new Vector2(0, -14);
        shadow.AddComponent(new Image { Color = new Color(0, 0, 0, 0.35f), CornerRadius = PanelRadius + 18, RaycastTarget = false });
        var face = GameObject.CreateUI("Face", go.Transform);
        face.RectTransform.Stretch();
        face.AddComponent(new Image { Color = Panel, CornerRadius = PanelRadius, OutlineWidth = 3, OutlineColor = PanelEdge });
        return go.RectTransform;
    }

    /// <summary>A band across the top of a panel, behind the title.</summary>
    public static void Header(Transform board, float height, Color accent)
    {
        var band = GameObject.CreateUI("Header", board);
        band.RectTransform.AnchorMin = new Vector2(0, 1);
        band.RectTransform.AnchorMax = new Vector2(1, 1);
        band.RectTransform.Pivot = new Vector2(0.5f, 1);
        band.RectTransform.AnchoredPosition = new Vector2(0, -3);
        band.RectTransform.SizeDelta = new Vector2(-6, height);
        band.AddComponent(new Image { Color = PanelHeader, CornerRadius = PanelRadius - 3, RaycastTarget = false });
        // Square off the band's lower corners; only the panel's top corners are round.
        var lower = GameObject.CreateUI("Lower", band.Transform);
        lower.RectTransform.AnchorMin = Vector2.Zero;
        lower.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        lower.RectTransform.SizeDelta = Vector2.Zero;
        lower.AddComponent(new Image { Color = PanelHeader, RaycastTarget = false });
        var stripe = GameObject.CreateUI("Accent", board);
        stripe.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -height - 3), new Vector2(140, 8), new Vector2(0.5f, 0.5f));
        stripe.AddComponent(new Image { Color = accent, CornerRadius = 4, RaycastTarget = false });
    }

    public static Text Label(Transform parent, string name, string value, float size, Color color, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var go = GameObject.CreateUI(name, parent);
        return go.AddComponent(new Text { Value = value, FontSize = size, Color = color, Font = bold ? Fonts.Bold : null, Alignment = align, BestFit = true, MinFontSize = size * 0.55f });
    }

    public static Color Fill(ButtonStyle style) => style switch
    {
        ButtonStyle.Secondary => Secondary,
        ButtonStyle.Danger => Danger,
        ButtonStyle.Accent => Accent,
        _ => Primary,
    };

    public static Color Ink(ButtonStyle style) => style switch
    {
        ButtonStyle.Secondary => Color.Hex("#E3E8F2"),
        ButtonStyle.Accent => Color.Hex("#2A1E08"),
        _ => Color.White,
    };

    /// <summary>A rounded button with its label as first child, hover and pressed states, and an <see cref="XButton"/>.</summary>
    public static XButton Button(Transform parent, string name, string label, ButtonStyle style)
    {
        var go = GameObject.CreateUI(name, parent);
        go.RectTransform.SizeDelta = new Vector2(360, ButtonHeight);
        var text = Label(go.Transform, "Text", label, 44, Ink(style), bold: true);
        text.RectTransform.Stretch(18);
        var image = go.AddComponent(new Image { Color = Fill(style), CornerRadius = ButtonHeight / 2 });
        var sel = go.AddComponent(new Selectable { TargetGraphic = image });
        var button = go.AddComponent(new XButton { optImage = image, optButton = sel, optText = text });
        button.Text = label;
        return button;
    }

    /// <summary>A plain platform button in the same look (message boxes colour them per option).</summary>
    public static Engine.Button PlainButton(Transform parent, string name, string label, Color fill, Color ink)
    {
        var go = GameObject.CreateUI(name, parent);
        go.RectTransform.SizeDelta = new Vector2(360, ButtonHeight);
        var text = Label(go.Transform, "Text", label, 42, ink, bold: true);
        text.RectTransform.Stretch(16);
        var image = go.AddComponent(new Image { Color = fill, CornerRadius = ButtonHeight / 2 });
        return go.AddComponent(new Engine.Button { TargetGraphic = image });
    }

    /// <summary>A row that shares its width among the buttons in it.</summary>
    public static RectTransform ButtonRow(Transform parent, float bottom, float width)
    {
        var go = GameObject.CreateUI("Buttons", parent);
        go.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, bottom), new Vector2(width, ButtonHeight), new Vector2(0.5f, 0));
        go.AddComponent(new LinearLayout { Axis = LayoutAxis.Horizontal, Spacing = 32 });
        return go.RectTransform;
    }
}
