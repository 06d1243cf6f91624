namespace Tavro.Engine;

/// <summary>
/// A one-line text entry: while it has the keyboard selection it takes the typed characters and Backspace,
/// up to <see cref="MaxLength"/>; a press selects it. Shows <see cref="Placeholder"/> while empty.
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
        var typed = Input.TypedText;
        foreach (char c in typed)
            if (!char.IsControl(c)) _value = Clip(_value + c);
        if (Input.GetKeyDown(Key.Backspace) && _value.Length > 0) _value = _value[..^1];
        if (_value != before) Changed?.Invoke(_value);
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (Label == null) return;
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
