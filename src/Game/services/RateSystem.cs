using Tavro.Engine;

namespace Tavro.Service;

/// <summary>The store rating: on the desktop, the game's store page in the browser.</summary>
public static class RateSystem
{
    public const string PrefRate = "Rate";

    public static void ShowTheReview(string? url)
    {
        Prefs.SetInt(PrefRate, 1);
        if (string.IsNullOrEmpty(url)) { Log.Warning("No store page address set; nothing to open."); return; }
        Platform.OpenUrl(url);
    }
}
