using Extentions.Enums;
using Tavro.Engine;

namespace Tavro.UI;

/// <summary>Where the controller's popup requests go: the scene's popup stack, or a log line where there is none.</summary>
public interface IPopupPresenter
{
    void ShowPopup(PopupType type, params object?[] data);
    /// <summary>Closes the popup on top; <paramref name="onClosed"/> runs when it has gone.</summary>
    void ClosePopup(Action? onClosed = null);
}

/// <summary>Used until a scene provides popups: logs the request and shows nothing.</summary>
public sealed class LoggingPopupPresenter : IPopupPresenter
{
    public void ShowPopup(PopupType type, params object?[] data) => Log.Info($"Popup {type} requested; no popup stack in this scene");
    public void ClosePopup(Action? onClosed = null) => onClosed?.Invoke();
}
