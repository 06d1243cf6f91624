/*
 * Describes one message box button in plain mutable fields, gathered in the list that
 * PopupManager.MessageBox passes on to the popup.
 */
using Tavro.Engine;

namespace Tavro.UI;

/// <summary>One button of a message box: its work, label and colours.</summary>
public sealed class ButtonOption
{
    public static readonly Action NothingAction = () => { };

    public Action? ButtonOnClick = NothingAction;
    public string? ButtonName;
    public Color ButtonNameColor = Color.White;
    public Color ButtonBackgroundColor = Color.White;

    public ButtonOption() { }

    public ButtonOption(string name, Action? onClick, Color background, Color? nameColor = null)
    {
        ButtonName = name;
        ButtonOnClick = onClick;
        ButtonBackgroundColor = background;
        // A default argument must be a compile-time constant, so null stands for white.
        ButtonNameColor = nameColor ?? Color.White;
    }
}
