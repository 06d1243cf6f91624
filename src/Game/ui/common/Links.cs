using Tavro.MVC;
using Tavro.Engine;

namespace Tavro.UI;

/// <summary>The web pages the game opens in the browser, each an address setting.</summary>
public static class Links
{
    public static string? StorePage => GameController.Settings.StorePageUrl;
    public static string? GetCard => GameController.Settings.GetCardUrl;
    public static string? CardReference => GameController.Settings.CardReferenceUrl;

    /// <summary>Opens an address; an empty one is logged instead (nothing to open).</summary>
    public static void Open(string? url, string what)
    {
        if (string.IsNullOrWhiteSpace(url)) { Log.Warning($"No address set for the {what}; nothing to open."); return; }
        Platform.OpenUrl(url);
    }
}
