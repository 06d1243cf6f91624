using Tavro.Engine;

namespace Tavro.Service;

/// <summary>
/// Where the game asks for advertisements. None is ever shown: a rewarded video grants its reward at once,
/// interstitials and banners do nothing, and layouts still keep the bottom banner's space free.
/// The identifiers are settings. Made once at boot; lives for the process.
/// </summary>
public sealed class AdsManager : Component
{
    public const float ReferenceShortSide = 1080f;
    public const float BannerMargin = 15f;
    public const float LongScreenExtra = 65f;
    public const float LongScreenAspect = 0.5625f;
    public const int DefaultBannerPixelHeight = AdsSettings.DefaultBannerPixelHeight;

    public static AdsManager? Instance { get; private set; }

    public bool UseSecondaryAdsOnly;
    public string AppIdAndroid = "", AppIdIOS = "";
    public bool UseBanner;
    public string BannerAndroid = "", BannerIOS = "";
    public bool UseIntersitial;
    public string IntersitialAndroid = "", IntersitialIOS = "";
    public bool UseVideoReward;
    public string VideoAndroid = "", VideoIOS = "";
    /// <summary>The test device registered with every load request (32 hexadecimal digits).</summary>
    public string TestDeviceId = "";
    /// <summary>Height in pixels of the standard banner view, standing in for what the service would report.</summary>
    public int BannerPixelHeight = DefaultBannerPixelHeight;

    /// <summary>The reserved height last computed; 0 until then.</summary>
    public float bannerHeight;
    private (int w, int h) _bannerHeightFor;

    /// <summary>Whether the (hidden) banner view was made at start.</summary>
    public bool HasBannerView { get; private set; }
    public bool HasInterstitial { get; private set; }
    public bool HasRewardedVideo { get; private set; }

    private readonly AdsSettings _settings;

    public AdsManager(AdsSettings? settings = null) => _settings = settings ?? new AdsSettings();

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Log.Warning("A second AdsManager was made; it is removed.");
            GameObject.Destroy(GameObject);
            return;
        }
        Instance = this;
        GameObject.SurvivesSceneChange = true;
        ReadSettings(_settings);
        StartServices();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void ReadSettings(AdsSettings s)
    {
        UseSecondaryAdsOnly = s.UseSecondaryAdsOnly;
        AppIdAndroid = s.AppIdAndroid;
        AppIdIOS = s.AppIdIOS;
        UseBanner = s.UseBanner;
        BannerAndroid = s.BannerAndroid;
        BannerIOS = s.BannerIOS;
        UseIntersitial = s.UseIntersitial;
        IntersitialAndroid = s.IntersitialAndroid;
        IntersitialIOS = s.IntersitialIOS;
        UseVideoReward = s.UseVideoReward;
        VideoAndroid = s.VideoAndroid;
        VideoIOS = s.VideoIOS;
        TestDeviceId = s.AdsTestDeviceId;
        BannerPixelHeight = s.AdsBannerPixelHeight;
    }

    // There is no advertising service on the desktop; what would be loaded is only noted.
    private void StartServices()
    {
        if (TestDeviceId.Length > 0 && !IsHex32(TestDeviceId))
            Log.Warning("Setting AdsTestDeviceId is not 32 hexadecimal digits; it is ignored.");
        HasBannerView = !UseSecondaryAdsOnly && UseBanner;
        HasInterstitial = !UseSecondaryAdsOnly && UseIntersitial;
        HasRewardedVideo = !UseSecondaryAdsOnly && UseVideoReward;
        Log.Info($"Advertising started without ads: banner {(HasBannerView ? "reserved" : "off")}, interstitial {(HasInterstitial ? "on" : "off")}, rewarded video {(HasRewardedVideo ? "on" : "off")}.");
    }

    private static bool IsHex32(string s) => s.Length == 32 && s.All(Uri.IsHexDigit);

    /// <summary>Grants the reward at once; <paramref name="onFail"/> never runs.</summary>
    public void RequestShowVideoReward(Action? onCompleted, Action? onFail = null) => onCompleted?.Invoke();

    public void RequestShowIntersitialAds() { }

    public void RequestShowBanner(Action? onCompleted = null, Action? onFail = null) { }

    public void RequestHideBanner() { }

    /// <summary>
    /// Layout units (1080 on the screen's short side) to keep free at the bottom for the banner: its pixel
    /// height scaled to the layout, 15 more, and 65 more on screens of 16:9 or longer. 0 without a banner.
    /// </summary>
    public float GetHeightBanner()
    {
        if (!HasBannerView) return 0;
        // The window can be resized, so the cached height holds only for the size it was made for.
        var size = (Screen.Width, Screen.Height);
        if (bannerHeight > 0 && size == _bannerHeightFor) return bannerHeight;
        bannerHeight = ComputeBannerHeight(BannerPixelHeight, size.Width, size.Height);
        _bannerHeightFor = size;
        return bannerHeight;
    }

    public static float ComputeBannerHeight(float bannerPixels, int width, int height)
    {
        float shortSide = Math.Min(width, height), longSide = Math.Max(width, height);
        if (shortSide <= 0) return 0;
        float h = bannerPixels / (shortSide / ReferenceShortSide) + BannerMargin;
        if (shortSide / longSide <= LongScreenAspect) h += LongScreenExtra;
        return h;
    }
}
