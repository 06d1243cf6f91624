/*
 * Checks canvas layout and pointer input by building small UI trees in a TestHost and comparing
 * exact rectangles, click counts and touch phases. Each test makes its own host and disposes it at
 * the end. Rectangles can be read straight after a change, while input is followed by Step, which
 * runs the frames that deliver clicks and phases.
 */
using System.Numerics;

namespace Tavro.Engine.Tests.Ui;

public class LayoutAndPointerTests
{
    private sealed class Clicks : Component, IPointerClickHandler
    {
        public int Count;
        public void OnPointerClick(PointerEventData e) => Count++;
    }

    /// <summary>
    /// The short side is scaled to 1080 units and the long side by the same factor: 1280x720 gives
    /// 1080 / 720 = 1.5, so 1280 becomes 1920.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1920, 1080)]
    [InlineData(720, 1280, 1080, 1920)]
    [InlineData(2560, 1440, 1920, 1080)]
    public void CanvasIs1080UnitsOnTheShortSide(int w, int h, float cw, float ch)
    {
        using var t = new TestHost(width: w, height: h);
        Assert.Equal(new Vector2(cw, ch), Canvas.Size);
    }

    [Fact]
    public void AnchorsPivotAndStretchPlaceRectangles()
    {
        using var t = new TestHost();
        var root = GameObject.CreateUI("Root");
        root.AddComponent(new Canvas());
        root.RectTransform.Stretch();
        Assert.Equal(new Rect(0, 0, 1920, 1080), root.RectTransform.CanvasRect);
        var corner = GameObject.CreateUI("Corner", root.Transform);
        // The anchor point serves as the pivot too: the right edge lies at 1920 - 10 = 1910 and
        // the top at 1080 - 10 = 1070, so a 100x50 box starts at (1810, 1020).
        corner.RectTransform.Place(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(100, 50));
        Assert.Equal(new Rect(1810, 1020, 100, 50), corner.RectTransform.CanvasRect);
        var inset = GameObject.CreateUI("Inset", corner.Transform);
        inset.RectTransform.Stretch(5);
        Assert.Equal(new Rect(1815, 1025, 90, 40), inset.RectTransform.CanvasRect);
        // Scaling works about the pivot, here the top right corner, so (1910, 1070) stays put and
        // the box grows left and down by its old size.
        corner.Transform.LocalScale = new Vector3(2, 2, 1);
        Assert.Equal(new Rect(1810 - 100, 1020 - 50, 200, 100), corner.RectTransform.CanvasRect);
    }

    [Fact]
    public void TapReachesTheTopmostTargetAndGroupsCanBlockIt()
    {
        using var t = new TestHost();
        var root = GameObject.CreateUI("Root");
        root.AddComponent(new Canvas());
        root.RectTransform.Stretch();
        var back = GameObject.CreateUI("Back", root.Transform);
        back.RectTransform.Stretch();
        back.AddComponent(new Image());
        var backClicks = back.AddComponent(new Clicks());
        var button = GameObject.CreateUI("Button", root.Transform);
        button.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        button.AddComponent(new Image());
        var clicks = button.AddComponent(new Clicks());

        t.Host.Tap(button);
        t.Step(2);
        Assert.Equal(1, clicks.Count);
        Assert.Equal(0, backClicks.Count);

        // With raycasts off the button lets the tap fall through to Back, the sibling beneath it.
        button.AddComponent(new CanvasGroup { BlocksRaycasts = false });
        t.Host.Tap(button);
        t.Step(2);
        Assert.Equal(1, clicks.Count);
        Assert.Equal(1, backClicks.Count);
    }

    [Fact]
    public void MouseBecomesATouchWithPhases()
    {
        using var t = new TestHost();
        var phases = new List<TouchPhase>();
        new GameObject("Reader").AddComponent(new Probe()).OnUpdate = _ => { if (Input.TouchCount > 0) phases.Add(Input.GetTouch(0).Phase); };
        t.Host.SetPointer(new Vector2(100, 100), true);
        // Two frames with the pointer held give Began, then Stationary. The last Step(2) adds just
        // Ended, as the touch is gone by its second frame.
        t.Step(2);
        t.Host.SetPointer(new Vector2(150, 100), true);
        t.Step();
        t.Host.SetPointer(new Vector2(150, 100), false);
        t.Step(2);
        Assert.Equal([TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended], phases);
        // Touch positions are y-up like a phone's.
        Assert.Equal(new Vector2(150, 620), Input.MousePosition);
    }
}
