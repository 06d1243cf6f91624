using Extentions.Enums;
using Tavro.Engine;

namespace Tavro.UI;

/// <summary>Builds a scene's UI root: the canvas with its screen container, popup layers and the three managers.</summary>
public static class SceneUI
{
    /// <summary>Drawing layers popups are created under: dialogs of the scene, then alerts above them.</summary>
    public const int LayerPopups = 0;
    public const int LayerAlerts = 1;

    /// <summary>The popups every scene offers.</summary>
    public static List<PopupItem> CommonPopups() =>
    [
        new PopupItem(PopupType.MessageBox, p => MessageBoxPopup.Build(p), LayerAlerts),
        new PopupItem(PopupType.Popup_Common, p => PopupCommon.Build(p), LayerAlerts),
    ];

    public static UIManager Create(string name, IEnumerable<PopupItem>? popups = null, IEnumerable<ScreenItem>? screens = null, int sortOrder = 10)
    {
        var root = GameObject.CreateUI(name);
        root.AddComponent(new Canvas { SortOrder = sortOrder });
        root.RectTransform.Stretch();

        var screenGo = GameObject.CreateUI("Screens", root.Transform);
        screenGo.RectTransform.Stretch();
        var screenManager = screenGo.AddComponent(new ScreenManager { _screenItems = (screens ?? []).ToList() });

        var layers = new List<Transform>();
        foreach (var layer in new[] { "Popups", "Alerts" })
        {
            var go = GameObject.CreateUI(layer, root.Transform);
            go.RectTransform.Stretch();
            layers.Add(go.Transform);
        }
        var popupManager = root.AddComponent(new PopupManager
        {
            _listRootPosInstantiate = layers,
            popupItems = (popups ?? CommonPopups()).ToList(),
        });
        root.AddComponent(new AddCameraToCanvas());
        var ui = root.AddComponent(new UIManager { _popupManager = popupManager, _screenManager = screenManager });
        if (UiGallery.Requested) root.AddComponent(new UiGallery());
        return ui;
    }
}
