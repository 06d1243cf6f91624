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
        g.Advance(0.4);
        Assert.True(overlay.IsShowing);
        Assert.Equal(1f, overlay.Opacity, 3);
        g.Advance(0.6);
        Assert.False(overlay.IsShowing);
        Assert.False(overlay.IsSpinning);
    }
}
