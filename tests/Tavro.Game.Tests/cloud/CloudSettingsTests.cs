/*
 * Turns raw setting texts into cloud client options through TavroSettings.From and
 * CloudServices.OptionsFrom, and checks that unusable values are replaced instead of throwing.
 */
using Tavro.Config;
using Tavro.Service;

namespace Tavro.Game.Tests.Cloud;

[Collection("Log")]
public sealed class CloudSettingsTests
{
    [Theory]
    [InlineData("http://10.0.0.5:6000", "http://10.0.0.5:6000/")]
    [InlineData("https://cloud.example.org/base/", "https://cloud.example.org/base/")]
    [InlineData("ftp://cloud.example.org/", "http://127.0.0.1:5080/")]
    [InlineData("not an address", "http://127.0.0.1:5080/")]
    public void TheAddressMustBeHttp(string url, string expected)
    {
        // Capture starts before the options are built, since the complaint is logged during that
        // call.
        using var logs = new LogCapture();
        var o = CloudServices.OptionsFrom(TavroSettings.From(new Dictionary<string, string> { [CloudServices.UrlKey] = url }).Cloud);
        Assert.Equal(new Uri(expected), o.BaseAddress);
        Assert.Equal(expected == url.TrimEnd('/') + "/" ? 0 : 1, logs.Count($"Setting '{CloudServices.UrlKey}' is not an http(s) address"));
    }

    /// <summary>
    /// Numbers are clamped to 0.1–300 seconds and 0–10 retries; text that is no number gives 10
    /// seconds and 3 retries.
    /// </summary>
    [Theory]
    [InlineData("-5", "-1", 0.1, 0)]
    [InlineData("100000", "99", 300.0, 10)]
    [InlineData("soon", "many", 10.0, 3)]
    public void OutOfRangeOrMalformedLimitsAreClampedOrDefaulted(string timeout, string retries, double expectedTimeout, int expectedRetries)
    {
        using var logs = new LogCapture();
        var o = CloudServices.OptionsFrom(TavroSettings.From(new Dictionary<string, string>
        {
            [CloudServices.TimeoutKey] = timeout,
            [CloudServices.RetriesKey] = retries,
        }).Cloud);
        Assert.Equal(TimeSpan.FromSeconds(expectedTimeout), o.RequestTimeout);
        Assert.Equal(expectedRetries, o.MaxRetries);
    }
}
