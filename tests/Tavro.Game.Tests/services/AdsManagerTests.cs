/*
 * Checks AdsManager on a host that has not booted: the banner height it reports for several screen
 * sizes and settings, and which callbacks its ad requests run. Each test opens a GameHost first,
 * then Make turns text settings into a component on a new object.
 */
using Tavro.Config;
using Tavro.Engine;
using Tavro.Service;

namespace Tavro.Game.Tests.Services;

public sealed class AdsManagerTests
{
    private static AdsManager Make(GameHost host, bool useBanner, int pixels, bool secondaryOnly = false)
    {
        var settings = TavroSettings.From(new Dictionary<string, string>
        {
            ["UseBanner"] = useBanner ? "true" : "false",
            ["UseSecondaryAdsOnly"] = secondaryOnly ? "true" : "false",
            ["AdsBannerPixelHeight"] = pixels.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
        return new GameObject("Ads").AddComponent(new AdsManager(settings.Ads));
    }

    /// <summary>
    /// At 1080x1920 the expected 248 equals 168 + 80; at 1280x720 it is 168 × 1.5 + 80 = 332.
    /// Banner off, or secondary ads only, gives 0.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 168, true, false, 248f)]
    [InlineData(1920, 1080, 168, true, false, 248f)]
    [InlineData(1536, 2048, 100, true, false, 85.3125f)]
    [InlineData(1280, 720, 168, true, false, 332f)]
    [InlineData(1080, 1920, 168, false, false, 0f)]
    [InlineData(1080, 1920, 168, true, true, 0f)]
    public void BannerHeightInLayoutUnits(int width, int height, int pixels, bool useBanner, bool secondaryOnly, float expected)
    {
        using var host = new GameHost(width, height, boot: false);
        var ads = Make(host, useBanner, pixels, secondaryOnly);
        Assert.Equal(expected, ads.GetHeightBanner(), 3);
        // Asking again must return the same height, so nothing may add up between calls.
        Assert.Equal(expected, ads.GetHeightBanner(), 3);
        Assert.Equal(expected, ads.bannerHeight, 3);
    }

    [Fact]
    public void ARewardedVideoRewardsAtOnceAndNothingElseRunsACallback()
    {
        using var host = new GameHost(boot: false);
        var ads = Make(host, true, 168);
        int completed = 0, failed = 0;
        ads.RequestShowVideoReward(() => completed++, () => failed++);
        // A null reward callback must neither throw nor lead to the failure callback.
        ads.RequestShowVideoReward(null, () => failed++);
        ads.RequestShowBanner(() => completed++, () => failed++);
        ads.RequestShowIntersitialAds();
        ads.RequestHideBanner();
        Assert.Equal((1, 0), (completed, failed));
    }
}
