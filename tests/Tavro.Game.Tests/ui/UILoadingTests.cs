/*
 * Checks the loading overlay's opacity, texts and callbacks as the headless game's clock moves on.
 * The first class watches the overlay during boot itself, while the second boots to the camera and
 * then drives UILoading.Instance directly. Tests advance the game by explicit amounts, so each
 * assertion depends on the order and length of the advances before it.
 */
using Tavro.Engine;
using Tavro.UI;
using Tavro.Utils;

namespace Tavro.Game.Tests.Ui;

public class UILoadingTests
{
    [Fact]
    public void BootShowsOverlayThenFadesAfterCameraLoads()
    {
        using var g = new GameHost();
        Assert.True(g.RunUntil(() => SceneManager.ActiveSceneName == SceneName.SceneCamera));
        g.Step();
        var overlay = UILoading.Instance!;
        Assert.True(overlay.IsShowing);
        Assert.Equal(1f, overlay.Opacity, 3);
        Assert.Equal("Donwnloading... 100%", overlay.PercentText);
        // Fully opaque 0.4 seconds on and gone at 1.0 in total, so the closing fade has to start
        // after the first point and finish before the second.
        g.Advance(0.4);
        Assert.True(overlay.IsShowing);
        Assert.Equal(1f, overlay.Opacity, 3);
        g.Advance(0.6);
        Assert.False(overlay.IsShowing);
        Assert.False(overlay.IsSpinning);
    }
}

public class UILoadingBehaviourTests
{
    private static UILoading BootedOverlay(GameHost g)
    {
        g.BootToCamera();
        return UILoading.Instance!;
    }

    /// <summary>
    /// The fraction is cut, not rounded: 0.756 gives 75 and 0.999 gives 99. The 0.29f case is
    /// sensitive to arithmetic: it is stored slightly below 0.29, and a float product with 100
    /// rounds to 29, whereas widening to double first would give 28.99... and cut to 28.
    /// </summary>
    [Theory]
    [InlineData(0.756f, "Donwnloading... 75%")]
    [InlineData(1f, "Donwnloading... 100%")]
    [InlineData(0f, "Donwnloading... 0%")]
    [InlineData(0.29f, "Donwnloading... 29%")]
    [InlineData(0.999f, "Donwnloading... 99%")]
    public void PercentageIsCutToAWholeNumber(float value, string expected)
    {
        using var g = new GameHost();
        var overlay = BootedOverlay(g);
        overlay.UpdateProgress(value);
        Assert.Equal(expected, overlay.PercentText);
        Assert.Equal(value, overlay.Fill);
    }

    [Fact]
    public void ShowThenHideWithDelayKeepsItOpaqueThenFadesOverHalfASecond()
    {
        using var g = new GameHost();
        var overlay = BootedOverlay(g);
        bool gone = false;
        overlay.ShowUILoading(null);
        overlay.HideUILoading(1, () => gone = true);
        Assert.Equal(1f, overlay.Opacity);
        // With a delay of 1 second and a fade of half a second, 0.95 is still inside the delay,
        // 1.25 is about halfway through the fade, and 1.55 is past its end at 1.5, when the
        // callback has run.
        g.Advance(0.95);
        Assert.Equal(1f, overlay.Opacity);
        g.Advance(0.3);
        Assert.InRange(overlay.Opacity, 0.01f, 0.99f);
        Assert.False(gone);
        g.Advance(0.3);
        Assert.True(gone);
        Assert.False(overlay.IsShowing);
    }

    [Fact]
    public void CaptionGrowsADotEachSecondAndShowingAgainRestartsIt()
    {
        using var g = new GameHost();
        var overlay = BootedOverlay(g);
        overlay.ShowUILoading(null);
        Assert.Equal("Loading", overlay.Caption);
        var seen = new List<string>();
        for (int i = 0; i < 4; i++) { g.Advance(1.0); seen.Add(overlay.Caption); }
        // The dots wrap: after three of them the fourth second returns to the bare word.
        Assert.Equal(["Loading.", "Loading..", "Loading...", "Loading"], seen);
        // Moves the caption on and sets 50%, so that the next show has both a caption and a
        // percentage to reset.
        g.Advance(1.0);
        overlay.UpdateProgress(0.5f);
        overlay.ShowUILoading(null);
        Assert.Equal("Loading", overlay.Caption);
        Assert.Equal("Donwnloading... 0%", overlay.PercentText);
    }

    [Fact]
    public void AShowDuringAHideFadeStartsAgainFromTransparent()
    {
        using var g = new GameHost();
        var overlay = BootedOverlay(g);
        int shown = 0;
        overlay.ShowUILoading(null);
        overlay.HideUILoading(0, null);
        // Stops partway through the half-second fade, when the overlay is partly transparent. The
        // new show must start from 0 and not from that value, reach 1 within 0.25 seconds and run
        // its callback once.
        g.Advance(0.2);
        overlay.ShowUILoading(() => shown++);
        Assert.True(overlay.IsShowing);
        Assert.Equal(0f, overlay.Opacity);
        g.Advance(0.25);
        Assert.Equal(1f, overlay.Opacity);
        Assert.Equal(1, shown);
    }

    [Fact]
    public void FirstOpenEventIsSentOncePerInstall()
    {
        using var g = new GameHost();
        var events = new List<string>();
        var overlay = BootedOverlay(g);
        // Listening begins only after boot, so the empty list proves that a later show sends
        // nothing, while the stored 1 is the mark that the first display has been counted.
        using var _ = Log.Listen((_, m) => { if (m.StartsWith("Event ")) events.Add(m); });
        overlay.ShowUILoading(null);
        Assert.Empty(events);
        Assert.Equal(1, Prefs.GetInt("FirstOpen_LoadingScreen_Display"));
    }
}
