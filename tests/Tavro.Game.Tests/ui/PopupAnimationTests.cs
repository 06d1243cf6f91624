/*
 * Steps the base popup's moves and fades, and the separate PopupAnim fader, on a manual clock.
 * Open prepares a ProbePopup with the board, background and top bar that the animations need, and
 * waits until its opening fade is over so that it cannot mix with the animation under test. Tests
 * then read positions, alpha and touch blocking just after the call, part of the way through, and
 * after the end.
 */
using System.Numerics;
using Extentions.Enums;
using Extentions.Quaddle.Popup;
using Tavro.Engine;
using Tavro.UI;

namespace Tavro.Game.Tests.Ui;

/// <summary>The base popup's fades and moves, stepped on the manual clock.</summary>
[Collection("Log")]
public class PopupAnimationTests
{
    private static ProbePopup Open(UiFixture f)
    {
        var p = (ProbePopup)f.Popups.ShowPopup(PopupType.Popup_Win)!;
        p._rectBoard = p.Transform.Find("Board") as RectTransform;
        p._imgBlackBg = p.Transform.Find("BlackBg")!.GameObject.GetComponent<Image>();
        // The bar is made here and assigned by hand; it is anchored to the top centre, so a
        // positive Y puts it above its place.
        var bar = GameObject.CreateUI("TopBar", p.Transform);
        bar.RectTransform.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(400, 120));
        p._rectTopBar = bar.RectTransform;
        f.Advance(0.6);
        return p;
    }

    [Theory]
    [InlineData(true, -200f, 0f)]
    [InlineData(false, 0f, -200f)]
    public void MovesStartFromTheirPlaceAndEndAtTheirTarget(bool up, float start, float end)
    {
        using var f = new UiFixture();
        var p = Open(f);
        if (up) p.MoveUp(0.5f); else p.MoveDown(0.5f);
        // The start position is set by the call itself, before any time passes.
        Assert.Equal(start, p._rectBoard!.AnchoredPosition.Y);
        f.Advance(0.1);
        // After 0.1 of 0.5 seconds the board must be at least one unit from both ends, that is
        // between -199 and -1.
        Assert.InRange(p._rectBoard.AnchoredPosition.Y, Math.Min(start, end) + 1, Math.Max(start, end) - 1);
        // A new move first finishes the running one.
        if (up) p.MoveUp(0.5f); else p.MoveDown(0.5f);
        f.Advance(0.6);
        // Repeated moves must not add up: a second move down still ends at -200, not at -400.
        Assert.Equal(end, p._rectBoard.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void FadeOutLetsTouchesThroughWhileItRunsAndStaysActive()
    {
        using var f = new UiFixture();
        var p = Open(f);
        bool done = false;
        p.FadeOut(() => done = true);
        // Touches pass through from the first moment of the fade and are blocked again when it
        // ends, so the popup is ready for its next use. Unlike the top bar hide, this fade leaves
        // the object active.
        Assert.False(p.canvasGroup.BlocksRaycasts);
        Assert.Null(PointerInput.Raycast(World.Current, Canvas.Size / 2));
        f.Advance(0.25);
        Assert.True(done);
        Assert.Equal(0f, p.canvasGroup.Alpha);
        Assert.True(p.canvasGroup.BlocksRaycasts);
        Assert.True(p.GameObject.ActiveSelf);
    }

    [Fact]
    public void TopBarShowBringsTheBarDownAfterTheFadeAndHideSendsItUpThenDeactivates()
    {
        using var f = new UiFixture();
        var p = Open(f);
        p.ShowTopBarPopup();
        Assert.Equal((0f, 200f, 0f), (p.canvasGroup.Alpha, p._rectTopBar!.AnchoredPosition.Y, p._imgBlackBg!.Alpha));
        f.Advance(0.35);
        // The bar still waits at 200 after 0.35 seconds, because its move starts only when the
        // fade is done.
        Assert.Equal(200f, p._rectTopBar.AnchoredPosition.Y);
        f.Advance(0.4);
        Assert.Equal((1f, 0f, 1f), (p.canvasGroup.Alpha, p._rectTopBar.AnchoredPosition.Y, p._imgBlackBg.Alpha));

        int closed = 0;
        p.HideTopBarPopup(() => closed++);
        Assert.False(p.canvasGroup.BlocksRaycasts);
        f.Advance(0.3);
        Assert.Equal(1, closed);
        Assert.False(p.GameObject.ActiveSelf);
        Assert.True(p.canvasGroup.BlocksRaycasts);
        // Hiding sends the bar to 300, further than the 200 from which showing starts.
        Assert.Equal(300f, p._rectTopBar.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void TheStandAloneFaderTakesHalfASecondEachWay()
    {
        using var f = new UiFixture();
        var go = GameObject.CreateUI("Faded", f.Ui.Transform);
        var anim = go.AddComponent(new PopupAnim());
        var log = new List<string>();
        anim.FadeIn(() => log.Add("in"));
        // The checks at 0.45 and 0.55 seconds enclose the half second without depending on the
        // exact frame.
        f.Advance(0.45);
        Assert.Empty(log);
        f.Advance(0.1);
        anim.FadeOut(() => log.Add("out"));
        f.Advance(0.55);
        Assert.Equal(["in", "out"], log);
        Assert.Equal(0f, anim._canvasGroup.Alpha);
    }
}
