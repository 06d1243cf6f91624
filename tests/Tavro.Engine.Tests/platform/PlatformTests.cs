/*
 * Checks platform services that must behave the same on any machine: the device id, the opening of
 * web addresses, the offline switch and the size of the first window. UrlOpener and Offline are
 * static, so the tests that set them put them back in a finally block, or later tests would
 * inherit them.
 */
namespace Tavro.Engine.Tests.Platforms;

public class PlatformTests
{
    [Fact]
    public void DeviceIdIsStableAndNeverTheRawMachineId()
    {
        var a = Platform.ComputeDeviceId("0123456789abcdef0123456789abcdef", "alice");
        // A line break at the end of the machine id must not change the result, while another user
        // name must.
        Assert.Equal(a, Platform.ComputeDeviceId("0123456789abcdef0123456789abcdef\n", "alice"));
        Assert.NotEqual(a, Platform.ComputeDeviceId("0123456789abcdef0123456789abcdef", "bob"));
        Assert.DoesNotContain("0123456789abcdef", a);
        Assert.Matches("^[0-9a-f]{32}$", a);
    }

    [Theory]
    [InlineData("https://example.org/store", true)]
    [InlineData("http://example.org/a?b=c&d=e", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf ~", false)]
    [InlineData("", false)]
    public void OnlyWebAddressesAreOpened(string url, bool opened)
    {
        string? seen = null;
        Platform.UrlOpener = u => { seen = u; return true; };
        try
        {
            Assert.Equal(opened, Platform.OpenUrl(url));
            Assert.Equal(opened, seen != null);
        }
        finally { Platform.UrlOpener = null; }
    }

    [Fact]
    public void OfflineMeansNotReachable()
    {
        Platform.Offline = true;
        try { Assert.Equal(NetworkReachability.NotReachable, Platform.InternetReachability); }
        finally { Platform.Offline = false; }
    }
}

/// <summary>
/// A window of 1280 by 720 is shrunk to the monitor's width when that is smaller, and is never
/// enlarged. A width of 1024 gives 1024 × 720 / 1280 = 576, and 720 gives 405.
/// </summary>
public class FirstWindowTests
{
    [Theory]
    [InlineData(1920, 1080, 1280, 720)]
    [InlineData(1280, 720, 1280, 720)]
    [InlineData(1024, 768, 1024, 576)]
    [InlineData(720, 1280, 720, 405)]
    [InlineData(640, 480, 640, 360)]
    [InlineData(0, 0, 1280, 720)]   // the monitor's size is not known
    public void TheFirstWindowFitsTheMonitorKeepingItsShape(int monitorWidth, int monitorHeight, int width, int height) =>
        Assert.Equal((width, height), WindowHost.FitFirstWindow(1280, 720, monitorWidth, monitorHeight));
}
