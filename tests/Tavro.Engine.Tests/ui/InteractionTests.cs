/*
 * Drives the UI with simulated pointer, key and text input and checks the resulting state and
 * layout. UiBench owns a TestHost and a root canvas; its input helpers set the device state and
 * step frames, and tests call Step or Advance themselves where a change needs more time. List and
 * Pages build a scroller or pager on a new bench and hand the bench back, so the calling test must
 * dispose it. Positions are canvas units with y upward, so a larger anchored y moves scrolled
 * content up.
 */
using System.Numerics;

namespace Tavro.Engine.Tests.Ui;

/// <summary>Pointer and keyboard helpers over a canvas filling a 1280x720 window (1920x1080 units).</summary>
internal sealed class UiBench : IDisposable
{
    public TestHost T { get; }
    public GameObject Root { get; }

    /// <summary>
    /// The scrolling and paging tests pass 1/60 s instead of the coarse default, so springs, flings
    /// and snaps run over many small frames.
    /// </summary>
    public UiBench(double frameStep = 0.1)
    {
        T = new TestHost(frameStep);
        Root = GameObject.CreateUI("Root");
        Root.AddComponent(new Canvas());
        Root.RectTransform.Stretch();
    }

    /// <summary>
    /// The zero anchor and middle pivot make centre the offset from the parent's bottom-left corner
    /// to the middle of the box. Callers that need another anchor overwrite it afterwards, as List
    /// does for its item.
    /// </summary>
    public static GameObject Box(string name, Transform parent, Vector2 centre, Vector2 size, bool raycast = true)
    {
        var go = GameObject.CreateUI(name, parent);
        go.RectTransform.Place(Vector2.Zero, centre, size, new Vector2(0.5f, 0.5f));
        go.AddComponent(new Image { RaycastTarget = raycast });
        return go;
    }

    /// <summary>
    /// Clicks go into the optional log by name, so a test can check which button fired and how
    /// often. The 200x100 size is built into the expected numbers of the scrolling tests.
    /// </summary>
    public Button AddButton(string name, Transform parent, Vector2 centre, List<string>? log = null)
    {
        var b = Box(name, parent, centre, new Vector2(200, 100)).AddComponent(new Button());
        if (log != null) b.Clicked += () => log.Add(name);
        return b;
    }

    /// <summary>
    /// The step lets the UI see this position and button state before the next call replaces them.
    /// </summary>
    public void Pointer(Vector2 canvas, bool down) { T.Host.SetPointer(Canvas.ToPixels(canvas), down); T.Step(); }

    /// <summary>
    /// Each move takes one frame, so the number of moves sets the speed: 400 units in 3 moves is
    /// about 133 a frame. The release comes at the last position, in a frame without movement.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int moves = 5)
    {
        Pointer(from, true);
        for (int i = 1; i <= moves; i++) Pointer(Vector2.Lerp(from, to, i / (float)moves), true);
        Pointer(to, false);
    }

    /// <summary>
    /// Press and release get a frame each, so two calls in a row are two separate presses.
    /// Engine.Key is spelled out because in an expression inside this class plain Key names the
    /// method.
    /// </summary>
    public void Key(Key key, bool shift = false)
    {
        // Held through the device, not injected: an injected key would hide the held Shift.
        if (shift) T.Host.HoldKey(Engine.Key.LeftShift, true);
        T.Host.HoldKey(key, true);
        T.Step();
        T.Host.HoldKey(key, false);
        if (shift) T.Host.HoldKey(Engine.Key.LeftShift, false);
        T.Step();
    }

    public void Dispose() => T.Dispose();
}

public class SelectableStateTests
{
    [Fact]
    public void HoverLiftsPressTintsAndShrinksAndReleaseRestores()
    {
        using var u = new UiBench();
        var b = u.AddButton("B", u.Root.Transform, new Vector2(500, 500));
        var image = b.GameObject.GetComponent<Image>()!;
        image.Color = Color.Hex("#336699");
        u.Pointer(new Vector2(1500, 900), false);
        Assert.Equal(SelectionState.Normal, b.State);
        Assert.Equal(0f, image.Brighten);

        u.Pointer(new Vector2(500, 500), false);
        Assert.Equal(SelectionState.Highlighted, b.State);
        Assert.True(image.Brighten > 0);

        u.Pointer(new Vector2(500, 500), true);
        Assert.Equal(SelectionState.Pressed, b.State);
        Assert.Equal(b.PressedTint, image.Tint);
        Assert.Equal(b.PressedScale, b.Transform.LocalScale.X, 3);

        u.Pointer(new Vector2(500, 500), false);
        Assert.Equal(Vector3.One, b.Transform.LocalScale);
        // Feedback goes through Tint, Brighten and the scale, so the image's own Color must come
        // through untouched.
        Assert.Equal(Color.Hex("#336699"), image.Color);
    }

    [Fact]
    public void AGroupSwitchedOffDisablesAndStopsClicks()
    {
        using var u = new UiBench();
        var clicks = new List<string>();
        var b = u.AddButton("B", u.Root.Transform, new Vector2(500, 500), clicks);
        var label = GameObject.CreateUI("Label", b.Transform).AddComponent(new Text { Value = "B" });
        // The group sits on the root, so the button is disabled through an ancestor while its own
        // Interactable is left alone.
        var group = u.Root.AddComponent(new CanvasGroup { Interactable = false });
        u.T.Step();
        Assert.Equal(SelectionState.Disabled, b.State);
        Assert.Equal(b.DisabledTint, b.GameObject.GetComponent<Image>()!.Tint);
        Assert.Equal(b.DisabledTint, label.Tint);
        // Called directly, without pointer or key, to show that the button itself refuses while
        // disabled.
        b.OnSubmit();
        Assert.Empty(clicks);
        group.Interactable = true;
        u.T.Host.Tap(b.GameObject);
        u.T.Step(2);
        Assert.Equal(["B"], clicks);
        Assert.Equal(Color.White, label.Tint);
    }
}

public class NavigationTests
{
    [Fact]
    public void TabAndShiftTabCycleInObjectOrderAndEnterPresses()
    {
        using var u = new UiBench();
        var log = new List<string>();
        u.AddButton("A", u.Root.Transform, new Vector2(300, 500), log);
        var off = u.AddButton("Off", u.Root.Transform, new Vector2(600, 500), log);
        off.Interactable = false;
        u.AddButton("B", u.Root.Transform, new Vector2(900, 500), log);
        u.AddButton("C", u.Root.Transform, new Vector2(1200, 500), log);
        var seen = new List<string>();
        for (int i = 0; i < 4; i++) { u.Key(Key.Tab); seen.Add(UISelection.Current!.Name); }
        // The first Tab, with nothing selected, takes the first button; Off is passed over and the
        // fourth Tab wraps. Shift+Tab from A then wraps back to C.
        Assert.Equal(["A", "B", "C", "A"], seen);
        u.Key(Key.Tab, shift: true);
        Assert.Equal("C", UISelection.Current!.Name);
        u.Key(Key.Enter);
        Assert.Equal(["C"], log);
    }

    [Theory]
    [InlineData(Key.Right, "E")]
    [InlineData(Key.Left, "W")]
    [InlineData(Key.Up, "N")]
    [InlineData(Key.Down, "S")]
    public void ArrowsMoveToTheNearestInThatDirection(Key key, string expected)
    {
        using var u = new UiBench();
        // NE lies 290 right and 220 up, nearer along each axis than E (340 right) or N (260 up),
        // so it wins unless the sideways offset counts. FarE is exactly level with the centre but
        // 740 away, so alignment alone must not win either.
        var centre = u.AddButton("Centre", u.Root.Transform, new Vector2(960, 540));
        u.AddButton("E", u.Root.Transform, new Vector2(1300, 560));
        u.AddButton("FarE", u.Root.Transform, new Vector2(1700, 540));
        u.AddButton("W", u.Root.Transform, new Vector2(600, 500));
        u.AddButton("N", u.Root.Transform, new Vector2(980, 800));
        u.AddButton("S", u.Root.Transform, new Vector2(940, 250));
        // Diagonal: closer in a straight line than N, but far off the up axis.
        u.AddButton("NE", u.Root.Transform, new Vector2(1250, 760));
        UISelection.Select(centre);
        u.Key(key);
        Assert.Equal(expected, UISelection.Current!.Name);
    }

    [Fact]
    public void TheTopmostGroupIsTheScopeAndACoveredSelectionIsDropped()
    {
        using var u = new UiBench();
        var log = new List<string>();
        var back = GameObject.CreateUI("Back", u.Root.Transform);
        back.RectTransform.Stretch();
        back.AddComponent(new NavigationGroup());
        var behind = u.AddButton("Behind", back.Transform, new Vector2(300, 300), log);
        UISelection.Select(behind);

        var front = GameObject.CreateUI("Front", u.Root.Transform);
        front.RectTransform.Stretch();
        front.AddComponent(new NavigationGroup());
        var group = front.AddComponent(new CanvasGroup());
        u.AddButton("Front1", front.Transform, new Vector2(900, 500), log);
        u.Key(Key.Enter);
        Assert.Empty(log);
        // Enter does not reach the covered button, and the selection is cleared instead of moved;
        // the next Tab starts afresh inside Front.
        Assert.Null(UISelection.Current);
        u.Key(Key.Tab);
        Assert.Equal("Front1", UISelection.Current!.Name);

        // A group fading out (no touches) is no longer the scope.
        group.BlocksRaycasts = false;
        u.Key(Key.Tab);
        Assert.Equal("Behind", UISelection.Current!.Name);
    }

    [Fact]
    public void ClickingSelectsAndHidingDeselects()
    {
        using var u = new UiBench();
        var b = u.AddButton("B", u.Root.Transform, new Vector2(500, 500));
        u.T.Host.Tap(b.GameObject);
        u.T.Step(2);
        Assert.Same(b, UISelection.Current);
        u.T.Step();
        // The ring is a child object found by name; if it is missing the expression is null, which
        // fails the assertion too.
        Assert.True(b.Transform.Find("SelectionRing")?.GameObject.ActiveSelf);
        b.GameObject.SetActive(false);
        // Checked without a step: hiding the button must clear the selection at once.
        Assert.Null(UISelection.Current);
    }
}

public class ScrollRectTests
{
    /// <summary>
    /// The viewport is 600x600 and spans y 240 to 840. The content hangs from its top edge at the
    /// same width, so anchored y is the distance scrolled: 0 at the top, up to contentHeight - 600,
    /// which is 1200 for a height of 1800.
    /// </summary>
    private static (UiBench u, ScrollRect scroll, RectTransform content, Button item) List(float contentHeight)
    {
        var u = new UiBench(frameStep: 1.0 / 60);
        var view = UiBench.Box("View", u.Root.Transform, new Vector2(960, 540), new Vector2(600, 600));
        view.AddComponent(new RectMask());
        var content = GameObject.CreateUI("Content", view.Transform);
        content.RectTransform.AnchorMin = new Vector2(0, 1);
        content.RectTransform.AnchorMax = new Vector2(1, 1);
        content.RectTransform.Pivot = new Vector2(0.5f, 1);
        content.RectTransform.SizeDelta = new Vector2(0, contentHeight);
        var item = u.AddButton("Item", content.Transform, default);
        // Anchored to the content's bottom edge instead; 100 tall with its centre 50 up, the
        // button fills the last 100 units of the content.
        item.RectTransform.AnchorMin = item.RectTransform.AnchorMax = new Vector2(0.5f, 0);
        item.RectTransform.AnchoredPosition = new Vector2(0, 50);
        var scroll = view.AddComponent(new ScrollRect { Content = content.RectTransform });
        u.T.Step();
        return (u, scroll, content.RectTransform, item);
    }

    [Fact]
    public void DragScrollsOnlyAlongItsAxisAndAnItemOutsideTheMaskIsNotTouched()
    {
        var (u, scroll, content, item) = List(1800);
        using var _ = u;
        // Without inertia the content stays where the drag left it, so the exact distance can be
        // checked.
        scroll.Inertia = false;
        // The item sits at the bottom of the content, 1200 units below the viewport.
        Assert.Null(PointerInput.Raycast(World.Current, item.RectTransform.CanvasRect.Center));
        u.Drag(new Vector2(960, 400), new Vector2(1100, 800));
        Assert.Equal(0, content.AnchoredPosition.X);
        Assert.Equal(400, content.AnchoredPosition.Y, 0);
        // 1 is the top and 0 the bottom, so 400 of 1200 scrolled is about 0.67.
        Assert.True(scroll.NormalizedPosition.Y < 1);
    }

    [Fact]
    public void ASelectionOutOfSightIsScrolledIntoViewAndBackWithinBounds()
    {
        var (u, scroll, content, item) = List(1800);
        using var _ = u;
        var top = u.AddButton("Top", content, default);
        top.RectTransform.AnchorMin = top.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        top.RectTransform.AnchoredPosition = new Vector2(0, -60);
        UISelection.Select(item);
        u.T.Step();
        var view = scroll.RectTransform.CanvasRect;
        var r = item.RectTransform.CanvasRect;
        // With the content up by 1200 the item covers y 240 to 340, flush with the viewport's
        // lower edge; 0.01 allows for float rounding.
        Assert.True(r.Y >= view.Y - 0.01f && r.YMax <= view.YMax + 0.01f, $"item {r} not inside {view}");
        Assert.Equal(1200, content.AnchoredPosition.Y, 1);   // exactly far enough, no further
        // Going back also moves by the least that shows the button, which is why the content stops
        // short of 0.
        UISelection.Select(top);
        u.T.Step();
        Assert.Equal(10, content.AnchoredPosition.Y, 1);   // its top, 10 under the content's, at the viewport's
    }

    [Fact]
    public void PastTheEdgeItSpringsBackAndFlingsCoastToAStop()
    {
        var (u, scroll, content, _) = List(1800);
        using var __ = u;
        // Pulls down while already at the top, so y goes below its lower bound of 0 and has to
        // return within a second.
        u.Drag(new Vector2(960, 700), new Vector2(960, 300));
        Assert.True(content.AnchoredPosition.Y < 0, "dragged past the top");
        u.T.Host.Advance(1);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);

        // Fewer moves make a faster release, so the content carries on by itself. Five more
        // seconds must bring the velocity to exactly zero with the content inside its range.
        u.Drag(new Vector2(960, 300), new Vector2(960, 700), moves: 3);
        float released = content.AnchoredPosition.Y;
        u.T.Host.Advance(0.5);
        Assert.True(content.AnchoredPosition.Y > released, "coasts on after release");
        u.T.Host.Advance(5);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.InRange(content.AnchoredPosition.Y, 0, 1200.01f);
    }

    [Fact]
    public void ShortContentStaysAtTheTop()
    {
        // 300 units in a 600 viewport leave nothing to scroll, so the drag has to be undone
        // completely.
        var (u, scroll, content, _) = List(300);
        using var __ = u;
        u.Drag(new Vector2(960, 400), new Vector2(960, 700));
        u.T.Host.Advance(1);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
        Assert.Equal(Vector2.Zero, scroll.OutOfBounds());
    }

    [Theory]
    [InlineData(0f, 1200f)]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 600f)]
    public void NormalizedPositionPlacesTheContent(float normalizedY, float expectedY)
    {
        var (u, scroll, content, _) = List(1800);
        using var __ = u;
        // The distance scrolled is (1 - normalizedY) * 1200, so 0.5 gives 600, and reading the
        // property back must return what was set.
        scroll.NormalizedPosition = new Vector2(0, normalizedY);
        Assert.Equal(expectedY, content.AnchoredPosition.Y, 1);
        Assert.Equal(normalizedY, scroll.NormalizedPosition.Y, 3);
    }
}

public class SnapPanelTests
{
    /// <summary>
    /// The pages are made with no size, so the panel has to size and place them in the 800x500
    /// viewport. They do not take raycasts, so a drag over them lands on the viewport's own image.
    /// </summary>
    private static (UiBench u, SnapPanel panel) Pages(int count)
    {
        var u = new UiBench(frameStep: 1.0 / 60);
        var view = UiBench.Box("Pager", u.Root.Transform, new Vector2(960, 540), new Vector2(800, 500));
        view.AddComponent(new RectMask());
        var content = GameObject.CreateUI("Content", view.Transform);
        for (int i = 0; i < count; i++) UiBench.Box("Page" + i, content.Transform, default, default, raycast: false);
        var panel = view.AddComponent(new SnapPanel { Content = content.RectTransform });
        u.T.Step();
        return (u, panel);
    }

    [Fact]
    public void PagesLieSideBySideOneViewportWide()
    {
        var (u, panel) = Pages(3);
        using var _ = u;
        var pages = panel.Pages();
        // The viewport's left edge is 960 - 400 = 560, and each page starts 800 further on.
        Assert.Equal([560f, 1360f, 2160f], pages.Select(p => p.CanvasRect.X));
        Assert.All(pages, p => Assert.Equal(new Vector2(800, 500), p.Size));
    }

    [Fact]
    public void GoToPageAnimatesThereAndClamps()
    {
        var (u, panel) = Pages(3);
        using var _ = u;
        var changes = new List<int>();
        panel.PageChanged += changes.Add;
        panel.GoToPage(2);
        // Half the snap time must land strictly between the start and page 2, which shows a
        // gradual move; another full SnapSeconds is more than enough to finish.
        u.T.Host.Advance(panel.SnapSeconds / 2);
        float mid = panel.Content!.AnchoredPosition.X;
        Assert.InRange(mid, -1599f, -1f);
        u.T.Host.Advance(panel.SnapSeconds);
        Assert.Equal(-1600, panel.Content.AnchoredPosition.X, 1);
        // Clamps to page 2, where the panel already is, so no event is raised; -3 then clamps to 0
        // and gives the second entry in changes.
        panel.GoToPage(7, animate: false);
        Assert.Equal((2, -1600f), (panel.CurrentPage, panel.Content.AnchoredPosition.X));
        panel.GoToPage(-3, animate: false);
        Assert.Equal(0, panel.CurrentPage);
        Assert.Equal([2, 0], changes);
    }

    [Theory]
    [InlineData(-300f, 1)]
    [InlineData(-60f, 0)]
    [InlineData(300f, 0)]
    public void ASwipeTurnsOnePageAndAShortOneSnapsBack(float dx, int expected)
    {
        var (u, panel) = Pages(3);
        using var _ = u;
        // 300 left turns to the next page and 60 does not. 300 right asks for a page before the
        // first, so the panel returns to 0.
        u.Drag(new Vector2(960, 540), new Vector2(960 + dx, 540));
        u.T.Host.Advance(1);
        Assert.Equal(expected, panel.CurrentPage);
        Assert.Equal(-expected * 800, panel.Content!.AnchoredPosition.X, 1);
    }

    [Fact]
    public void WithFreeDragOffDraggingDoesNothing()
    {
        var (u, panel) = Pages(3);
        using var _ = u;
        // The 500-unit drag below is longer than the 300 that turns a page above. FreeDrag stops
        // dragging but leaves NextPage working.
        panel.FreeDrag = false;
        u.Drag(new Vector2(1200, 540), new Vector2(700, 540));
        Assert.Equal((0, 0f), (panel.CurrentPage, panel.Content!.AnchoredPosition.X));
        panel.NextPage();
        u.T.Host.Advance(1);
        Assert.Equal(1, panel.CurrentPage);
    }
}

public class LinearLayoutTests
{
    /// <summary>
    /// Spacing comes off first: (800 - 20) / 2 = 390 for two cells and (800 - 60) / 4 = 185 for
    /// four.
    /// </summary>
    [Theory]
    [InlineData(2, 390f)]
    [InlineData(4, 185f)]
    public void ARowSharesItsWidthAmongActiveChildren(int count, float width)
    {
        using var u = new UiBench();
        var row = UiBench.Box("Row", u.Root.Transform, new Vector2(960, 540), new Vector2(800, 100));
        var layout = row.AddComponent(new LinearLayout { Spacing = 20 });
        for (int i = 0; i < count; i++) UiBench.Box("Cell" + i, row.Transform, default, default);
        // Counting this inactive child would give three cells of about 253 in the first case.
        UiBench.Box("Hidden", row.Transform, default, default).SetActive(false);
        layout.Arrange();
        var cells = row.Transform.Children.Where(c => c.GameObject.ActiveSelf).Select(c => ((RectTransform)c).CanvasRect).ToList();
        Assert.All(cells, c => Assert.Equal((width, 100f), (c.Width, c.Height)));
        Assert.Equal(560f, cells[0].X, 1);
        Assert.Equal(1360f, cells[^1].XMax, 1);
    }

    [Fact]
    public void AColumnStacksFromTheTopAndFitsItsContent()
    {
        using var u = new UiBench();
        var col = GameObject.CreateUI("Col", u.Root.Transform);
        // The starting height of 10 has to be replaced by the fitted 170. With anchor and pivot at
        // the top, the upper edge stays at y 1080 while the column grows down.
        col.RectTransform.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(400, 10), new Vector2(0.5f, 1));
        var layout = col.AddComponent(new LinearLayout { Axis = LayoutAxis.Vertical, Spacing = 10, Padding = 5 });
        foreach (var h in new[] { 100f, 50f }) UiBench.Box("Cell", col.Transform, default, new Vector2(0, h));
        layout.Arrange();
        Assert.Equal(5 + 100 + 10 + 50 + 5, col.RectTransform.Size.Y);
        var second = (RectTransform)col.Transform.GetChild(1);
        Assert.Equal(1080 - 5 - 100 - 10, second.CanvasRect.YMax, 1);
    }
}

public class TextFieldTests
{
    [Fact]
    public void TypingKeepsOnlyWhatTheFontDrawsUpToTheLimitAndBackspaceTakesWholeCharacters()
    {
        using var u = new UiBench();
        var go = UiBench.Box("Field", u.Root.Transform, new Vector2(960, 540), new Vector2(400, 80));
        var label = GameObject.CreateUI("Text", go.Transform).AddComponent(new Text
        {
            Font = new Font("latin", 32, Enumerable.Range(32, 95).Append(0xE9)),
        });
        var field = go.AddComponent(new TextField { Label = label, MaxLength = 6 });
        UISelection.Select(field);
        u.T.Step();

        u.T.Host.InjectText("Né 日本語!");
        u.T.Step();
        // The three Japanese characters are dropped without using up the limit; four characters
        // are kept, so just two more of the next input fit under six.
        Assert.Equal("Né !", field.Value);

        u.T.Host.InjectText("abcdef");
        u.T.Step();
        Assert.Equal("Né !ab", field.Value);

        // A font that does not say what it holds takes anything, a pair of surrogates as one character.
        label.Font = null;
        field.Value = "a";
        u.T.Host.InjectText("😀");
        u.T.Step();
        Assert.Equal("a😀", field.Value);
        u.Key(Key.Backspace);
        // The emoji is two chars in the string; removing one would leave half a pair behind.
        Assert.Equal("a", field.Value);
        Assert.True(label.KeepEndInView);
    }

    [Fact]
    public void AFontReplacesEachCharacterItLacksWithOneMark()
    {
        // This font holds the replacement mark itself; the second one lacks it and falls back to a
        // question mark. Marks are not merged, so three missing characters give three.
        var f = new Font("latin", 32, Enumerable.Range(32, 95).Append(Font.Replacement));
        Assert.Equal("A \uFFFD\uFFFD\uFFFD!", f.Drawable("A 日本語!"));
        Assert.Equal("x?", new Font("ascii", 32, Enumerable.Range(32, 95)).Drawable("x日"));
    }
}
