using Tavro.Config;
using Tavro.Engine;

namespace Tavro.UI;

/// <summary>The web pages the game opens in the browser, each an address setting.</summary>
public static class Links
{
    public static string? StorePage => Read("StorePageUrl");
    public static string? GetCard => Read("GetCardUrl");
    public static string? CardReference => Read("CardReferenceUrl");

    private static string? Read(string key) => GameSettings.Current.Get(key);

    /// <summary>Opens an address; an empty one is logged instead (nothing to open).</summary>
    public static void Open(string? url, string what)
    {
        if (string.IsNullOrWhiteSpace(url)) { Log.Warning($"No address set for the {what}; nothing to open."); return; }
        Platform.OpenUrl(url);
    }
}
