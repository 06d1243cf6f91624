using System.Text;

namespace Tavro.Engine;

/// <summary>
/// A one-line text entry: while it has the keyboard selection it takes the typed characters and Backspace,
/// up to <see cref="MaxLength"/>, leaving out characters its font cannot draw; a press selects it. Shows
/// <see cref="Placeholder"/> while empty; a line longer than the box is clipped with its end in view.
/// </summary>
public sealed class TextField : Selectable
{
    private string _value = "";

    public Text? Label { get; set; }
    public string Placeholder { get; set; } = "";
    public Color TextColor { get; set; } = Color.White;
    public Color PlaceholderColor { get; set; } = new(1, 1, 1, 0.45f);
    public int MaxLength { get; set; } = 100;

    /// <summary>The field with the keyboard selection, if any: keys typed now belong to it.</summary>
    public static TextField? Focused => UISelection.Current as TextField;

    public string Value
    {
        get => _value;
        set => _value = Clip(value ?? "");
    }

    public event Action<string>? Changed;

    protected override void Update()
    {
        if (!IsSelected || !IsInteractableInHierarchy) return;
        string before = _value;
        var font = Label?.Font ?? Fonts.Default;
        foreach (var rune in Input.TypedText.EnumerateRunes())
        {
            if (Rune.IsControl(rune)) continue;
            // A character the font has no glyph for would show as a box; it is not taken at all.
            if (font != null && !font.CanDraw(rune.Value)) continue;
            var next = _value + rune.ToString();
            if (next.Length <= MaxLength) _value = next;
        }
        if (Input.GetKeyDown(Key.Backspace) && _value.Length > 0)
            _value = _value[..^(_value.Length >= 2 && char.IsLowSurrogate(_value[^1]) && char.IsHighSurrogate(_value[^2]) ? 2 : 1)];
        if (_value != before) Changed?.Invoke(_value);
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (Label == null) return;
        // One line that scrolls with the caret rather than running out of the box.
        Label.Wrap = false;
        Label.BestFit = false;
        Label.KeepEndInView = true;
        bool caret = IsSelected && (int)(Time.UnscaledTime * 2) % 2 == 0;
        if (_value.Length == 0 && !IsSelected)
        {
            Label.Value = Placeholder;
            Label.Color = PlaceholderColor;
        }
        else
        {
            Label.Value = _value + (caret ? "|" : IsSelected ? " " : "");
            Label.Color = TextColor;
        }
    }

    private string Clip(string s) => s.Length > MaxLength ? s[..MaxLength] : s;
}
