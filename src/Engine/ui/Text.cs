using System.Numerics;

namespace Tavro.Engine;

/// <summary>
/// Order matters: Draw takes value % 3 as the column and value / 3 as the row, so MiddleRight (5)
/// gives column 2, row 1.
/// </summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A text label. Sizes are in canvas units. Long text wraps at word boundaries when <see cref="Wrap"/> is set;
/// with <see cref="BestFit"/> the size shrinks (down to <see cref="MinFontSize"/>) until the text fits.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private (string text, float size, float width, float height, float scale)? _layoutKey;
    private readonly List<string> _lines = new();
    private float _fittedSize;

    public Text() => RaycastTarget = false;

    public string Value { get => _text; set => _text = value ?? ""; }
    public Font? Font { get; set; }
    public float FontSize { get; set; } = 40;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Wrap { get; set; } = true;
    public bool BestFit { get; set; }
    public float MinFontSize { get; set; } = 12;
    public float LineSpacing { get; set; } = 1.15f;
    /// <summary>A soft shadow under the glyphs, for text over pictures; transparent for none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;
    public Vector2 ShadowOffset { get; set; } = new(2, -2);
    /// <summary>For a line that is wider than the box: drawn with its end at the box's right edge and clipped to
    /// the box, so the latest of what is typed stays in sight.</summary>
    public bool KeepEndInView { get; set; }
    /// <summary>Draws no larger than this (set by <see cref="SameTextSize"/> so a row of buttons shares one size).</summary>
    public float? SizeCap { get; set; }

    private Font ResolvedFont(IRenderer r) => Font ?? Fonts.Default ?? r.DefaultFont;

    /// <summary>The lines as laid out for the current rectangle, and the size used.</summary>
    public (IReadOnlyList<string> Lines, float Size) Layout(IRenderer r)
    {
        var size = RectTransform.Size;
        var key = (_text, FontSize, size.X, size.Y, Canvas.ScaleFactor);
        if (_layoutKey != key)
        {
            _layoutKey = key;
            var font = ResolvedFont(r);
            float fs = FontSize;
            var shown = font.Drawable(_text);
            while (true)
            {
                if (Wrap) WrapLines(r, font, shown, fs, size.X, _lines);
                else SplitLines(shown, _lines);
                if (!BestFit || fs <= MinFontSize) break;
                float h = _lines.Count * fs * LineSpacing;
                float w = Widest(r, font, _lines, fs);
                if (h <= size.Y + 0.5f && w <= size.X + 0.5f) break;
                fs = Math.Max(MinFontSize, fs * 0.92f);
            }
            _fittedSize = fs;
        }
        return (_lines, _fittedSize);
    }

    private static float Measure(IRenderer r, Font font, string s, float size) => r.MeasureText(font, s, size, size * 0.02f).X;

    // A loop rather than a lambda: a closure over the renderer would be allocated on every call of Layout,
    // which runs for every label drawn in every frame.
    private static float Widest(IRenderer r, Font font, List<string> lines, float size)
    {
        float w = 0;
        for (int i = 0; i < lines.Count; i++) w = Math.Max(w, Measure(r, font, lines[i], size));
        return w;
    }

    // The list is refilled rather than made anew: counters on a display change their text often.
    private static void SplitLines(string text, List<string> lines)
    {
        lines.Clear();
        if (text.IndexOf('\n') < 0) lines.Add(text);
        else lines.AddRange(text.Split('\n'));
    }

    private static void WrapLines(IRenderer r, Font font, string text, float size, float width, List<string> lines)
    {
        lines.Clear();
        // Most labels are one line that fits: kept whole, with nothing split or joined.
        if (text.IndexOf('\n') < 0 && !text.StartsWith(' ') && Measure(r, font, text, size) <= width)
        {
            lines.Add(text);
            return;
        }
        foreach (var para in text.Split('\n'))
        {
            var words = para.Split(' ');
            var line = "";
            foreach (var word in words)
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Measure(r, font, candidate, size) > width) { lines.Add(line); line = word; }
                else line = candidate;
            }
            lines.Add(line);
        }
    }

    internal override void Draw(IRenderer r, float alpha)
    {
        if (_text.Length == 0) return;
        var color = DrawColor(Color, alpha);
        if (color.A <= 0.001f) return;
        var (lines, size) = Layout(r);
        if (SizeCap is float cap && cap < size) size = cap;
        var font = ResolvedFont(r);
        float scale = PixelScale;
        float px = size * scale;
        float lineH = px * LineSpacing;
        var box = PixelRect;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float blockH = lines.Count * lineH - (lineH - px);
        float y = row switch { 0 => box.Y, 1 => box.Y + (box.Height - blockH) / 2, _ => box.YMax - blockH };
        var shadow = ShadowColor.MultiplyAlpha(alpha);
        bool clipped = false;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float w = r.MeasureText(font, line, px, px * 0.02f).X;
            float x = col switch { 0 => box.X, 1 => box.X + (box.Width - w) / 2, _ => box.XMax - w };
            if (KeepEndInView && w > box.Width)
            {
                x = box.XMax - w;
                if (!clipped) { r.PushClip(box); clipped = true; }
            }
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            if (shadow.A > 0.001f) r.DrawText(font, line, pos + new Vector2(ShadowOffset.X, -ShadowOffset.Y) * scale, px, shadow, px * 0.02f);
            r.DrawText(font, line, pos, px, color, px * 0.02f);
            y += lineH;
        }
        if (clipped) r.PopClip();
    }
}
