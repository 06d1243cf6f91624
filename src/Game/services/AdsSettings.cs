using Tavro.Engine;

namespace Tavro.Service;

/// <summary>The advertising identifiers and switches. Nothing is shown on the desktop; they decide what space is kept.</summary>
public sealed class AdsSettings
{
    public const int DefaultBannerPixelHeight = 168;

    [Setting] public bool UseSecondaryAdsOnly { get; init; }
    [Setting] public string AppIdAndroid { get; init; } = "";
    [Setting] public string AppIdIOS { get; init; } = "";
    [Setting] public bool UseBanner { get; init; }
    [Setting] public string BannerAndroid { get; init; } = "";
    [Setting] public string BannerIOS { get; init; } = "";
    [Setting] public bool UseIntersitial { get; init; }
    [Setting] public string IntersitialAndroid { get; init; } = "";
    [Setting] public string IntersitialIOS { get; init; } = "";
    [Setting] public bool UseVideoReward { get; init; }
    [Setting] public string VideoAndroid { get; init; } = "";
    [Setting] public string VideoIOS { get; init; } = "";

    /// <summary>The test device registered with every load request (32 hexadecimal digits).</summary>
    [Setting] public string AdsTestDeviceId { get; init; } = "";

    /// <summary>Height in pixels of the standard banner view, standing in for what the service would report.</summary>
    [Setting(Min = 0)] public int AdsBannerPixelHeight { get; init; } = DefaultBannerPixelHeight;
}
