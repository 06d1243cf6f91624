using Tavro.Engine;

namespace Tavro.UI;

/// <summary>Whether keys belong to typing now (a text field has focus, the rating dialog or a keypad is up), so
/// single-letter shortcuts stay quiet.</summary>
public static class Typing
{
    /// <summary>Set by views that take typed keys of their own (the calculator's keypad).</summary>
    public static Func<bool>? KeypadOpen { get; set; }

    public static bool Active =>
        TextField.Focused != null
        || PopupManager.Instance?.GetPopupOnTopStack() is PopupRating
        || KeypadOpen?.Invoke() == true;
}
