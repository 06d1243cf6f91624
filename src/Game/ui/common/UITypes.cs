using Extentions.Enums;

namespace Tavro.UI
{
    /// <summary>The full-screen pages a scene can show.</summary>
    public enum ScreenType
    {
        Screen_caculator = 0,
        Screen_cardInfo = 1,
        Screen_MenuDualRunner = 2,
    }

    public enum TypeAnim
    {
        None = 0,
        FadeIn = 1,
        FadeOut = 2,
        ZoomIn = 3,
        ZoomOut = 4,
    }

    /// <summary>Builds a popup's view under a container; the scene's registry pairs each type with one.</summary>
    public delegate PopupBase? PopupTemplate(Engine.Transform parent);

    /// <summary>Builds a screen's view under the screen container.</summary>
    public delegate ScreenBase? ScreenTemplate(Engine.Transform parent);

    /// <summary>A registry entry (type and template) or, in the pool, a type and the instance made for it.</summary>
    public sealed class ScreenItem
    {
        public ScreenType _screenType;
        public ScreenTemplate? _screenTemplate;
        public ScreenBase? _screenBase;

        public ScreenItem() { }
        public ScreenItem(ScreenType type, ScreenTemplate? template) { _screenType = type; _screenTemplate = template; }

        public ScreenType ScreenType => _screenType;
        public ScreenBase? ScreenBase => _screenBase;
    }

    /// <summary>A registry entry (type, drawing layer, template) or, in the pool, a type and one instance of it.</summary>
    public sealed class PopupItem
    {
        public PopupType popupType;
        /// <summary>Index into the popup manager's root containers.</summary>
        public int IndexCanvas;
        public PopupTemplate? popupTemplate;
        public PopupBase? popupBase;

        public PopupItem() { }
        public PopupItem(PopupType type, PopupTemplate? template, int indexCanvas = 0) { popupType = type; popupTemplate = template; IndexCanvas = indexCanvas; }

        public PopupType PopupType => popupType;
        public PopupBase? PopupBase => popupBase;
    }
}
