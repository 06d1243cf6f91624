using Extentions.Enums;
using Tavro.Engine;
using Tavro.Manager;
using Tavro.View;

namespace Tavro.UI;

/// <summary>The camera scene's popups: the menu and what opens over it, beside the common dialogs.</summary>
public static class CameraPopups
{
    public static List<PopupItem> Items(CalculatorSettings? calculator = null)
    {
        var items = SceneUI.CommonPopups();
        items.Add(new PopupItem(PopupType.Popup_Menu, p => PopupMenu.Build(p, 0, calculator), SceneUI.LayerPopups));
        items.Add(new PopupItem(PopupType.Popup_Tutorial, p => PopupTutorialFirst.Build(p), SceneUI.LayerPopups));
        items.Add(new PopupItem(PopupType.Popup_Hint, p => PopupHint.Build(p), SceneUI.LayerPopups));
        items.Add(new PopupItem(PopupType.Popup_Card_Review_Info, p => PopupCardReview.Build(p), SceneUI.LayerPopups));
        items.Add(new PopupItem(PopupType.Popup_Unlock_Theme, p => PopupUnlockTheme.Build(p), SceneUI.LayerPopups));
        items.Add(new PopupItem(PopupType.Popup_Rating, p => PopupRating.Build(p), SceneUI.LayerAlerts));
        return items;
    }

    /// <summary>Builds the scene's UI root with these popups, and the theme icons' manager the browser needs.</summary>
    public static UIManager Create(string name = "CameraUI", CalculatorSettings? calculator = null)
    {
        if (SpriteManager.Instance == null || SpriteManager.Instance.GameObject.IsDestroyed)
            new GameObject("SpriteManager").AddComponent(new SpriteManager());
        return SceneUI.Create(name, Items(calculator));
    }
}
