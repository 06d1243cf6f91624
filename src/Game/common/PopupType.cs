/*
 * Numbers the popups consecutively from one explicit start, so a member's place sets its value.
 */
namespace Extentions.Enums;

/// <summary>Every popup the game can show.</summary>
public enum PopupType : ushort
{
    MessageBox = 0x8000,
    Popup_CardInfo,
    Popup_Caculator,
    Popup_Menu,
    Popup_Common,
    Popup_Win,
    Popup_Lose,
    Popup_Pause,
    Popup_Card_Review_Info,
    Popup_Unlock_Theme,
    Popup_Unlock_Card,
    Popup_Tutorial,
    /// <summary>
    /// 0x800C, twelve after MessageBox; inserting a member above shifts it.
    /// </summary>
    Popup_Hint,
}
