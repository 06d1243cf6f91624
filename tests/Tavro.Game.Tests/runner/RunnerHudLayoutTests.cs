/*
 * Lays out the HUD at several window sizes, wide, nearly square and upright, and checks the panels
 * as rectangles in canvas units: each inside the canvas, no two overlapping, and the bars within
 * their panels.
 */
using Tavro.Engine;

namespace Tavro.Game.Tests.Runner;

public class RunnerHudLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    [InlineData(720, 1280)]
    [InlineData(1280, 800)]
    public void TheTopPanelsNeverCoverEachOther(int width, int height)
    {
        using var rig = new RunnerRig(RunnerRig.Quiet);
        // The frame after the resize lets the layout follow, so the rectangles and Canvas.Size are
        // read only after it.
        rig.Game.Host.Resize(width, height);
        rig.Step();
        var hud = rig.W.Hud;
        var panels = new (string name, Rect rect)[]
        {
            ("oil", hud.OilPanel.RectTransform.CanvasRect),
            ("progress", hud.ProgressPanel.RectTransform.CanvasRect),
            ("purse", hud.PursePanel.RectTransform.CanvasRect),
            ("pause", hud.PauseButton.RectTransform.CanvasRect),
            ("missiles", hud.MissilesPanel.RectTransform.CanvasRect),
        };
        var canvas = Canvas.Size;
        foreach (var (name, r) in panels)
            Assert.True(r.X >= 0 && r.XMax <= canvas.X && r.Y >= 0 && r.YMax <= canvas.Y, $"{name} {r} leaves the {canvas} canvas");
        // Starting j at i + 1 compares each pair once: 10 pairs for 5 panels.
        for (int i = 0; i < panels.Length; i++)
            for (int j = i + 1; j < panels.Length; j++)
            {
                // A width or height of zero or less means no shared area, so panels that just
                // touch pass.
                var o = panels[i].rect.Intersect(panels[j].rect);
                Assert.True(o.Width <= 0 || o.Height <= 0, $"{panels[i].name} {panels[i].rect} overlaps {panels[j].name} {panels[j].rect}");
            }
        // The bars stay inside their panels.
        var oil = hud.OilPanel.RectTransform.CanvasRect;
        var bar = hud.OilFill.RectTransform.CanvasRect;
        Assert.True(bar.X >= oil.X && bar.XMax <= oil.XMax, $"oil bar {bar} outside its panel {oil}");
        Assert.True(hud.ProgressFill.RectTransform.CanvasRect.XMax <= hud.ProgressPanel.RectTransform.CanvasRect.XMax);
    }
}
