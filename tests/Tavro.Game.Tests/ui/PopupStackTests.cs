/*
 * Checks the popup and screen managers: what goes on the stack, when instances are reused, and
 * what a failed or early request leaves behind. A hide takes the entry off the stack at once, but
 * a common popup stays active until its fade ends, so the stack and the visible state are checked
 * separately. Probe popups and screens record the calls they receive and show the order of events.
 * Error cases are judged by the captured log and by unchanged stack counts.
 */
using Extentions.Enums;
using Tavro.Data;
using Tavro.Engine;
using Tavro.MVC;
using Tavro.UI;

namespace Tavro.Game.Tests.Ui;

[Collection("Log")]
public class PopupStackTests
{
    private static MessageData Message(string title, TypeMessage type = TypeMessage.Confirm_2_Option, Action? a1 = null, Action? a2 = null) =>
        new(type, title, "Body of " + title, "Yes", "No", a1, a2);

    /// <summary>
    /// Packs the values into the list that ShowPopup takes as its data.
    /// </summary>
    private static List<object?> Data(params object?[] values) => values.ToList();

    /// <summary>
    /// The type has one pooled instance, so the stack holds the same popup twice. The second show
    /// refills it and restarts its opening, which is why IsPopupInited is false again.
    /// </summary>
    [Fact]
    public void CommonPopupShownTwiceIsPushedTwiceAndTheFirstHideLeavesAnEntry()
    {
        using var f = new UiFixture();
        var first = f.Popups.ShowPopup(PopupType.Popup_Common, Data(Message("One")));
        f.Advance(0.6);
        var second = f.Popups.ShowPopup(PopupType.Popup_Common, Data(Message("Two")));
        Assert.Same(first, second);
        Assert.Equal(2, f.Popups.TotalPopupOnStack());
        Assert.False(second!.IsPopupInited);
        Assert.Equal("Two", ((PopupCommon)second)._txtTitle.Value);

        f.Popups.HidePopup();
        f.Advance(0.3);
        Assert.Equal(1, f.Popups.TotalPopupOnStack());
        // The remaining entry points to the same object, so it is still the top popup after the
        // hide.
        Assert.Same(first, f.Popups.GetPopupOnTopStack());
        Assert.Single(f.Popups.poolPopupItem, p => p.popupType == PopupType.Popup_Common);
    }

    /// <summary>
    /// Message boxes are the exception to one instance per type: a new one is built while the
    /// others are active, and an inactive one is taken first. The pool thus stays at two after the
    /// third show.
    /// </summary>
    [Fact]
    public void SecondMessageBoxIsANewInstanceAndALaterShowReusesTheFirstInactiveOne()
    {
        using var f = new UiFixture();
        var a = f.Popups.MessageBox("A", "first", null);
        var b = f.Popups.MessageBox("B", "second", null);
        Assert.NotNull(a);
        Assert.NotSame(a, b);
        Assert.Equal(2, f.Popups.poolPopupItem.Count(p => p.popupType == PopupType.MessageBox));
        Assert.Equal(2, MessageBoxContent.messageBoxCountWasShowing);

        f.Popups.HideAllPopup();
        Assert.Equal(0, f.Popups.TotalPopupOnStack());
        Assert.False(a!.GameObject.ActiveSelf);
        Assert.False(b!.GameObject.ActiveSelf);
        // This counter is static, so a hide that failed to lower it would carry over into later
        // boxes.
        Assert.Equal(0, MessageBoxContent.messageBoxCountWasShowing);

        Assert.Same(a, f.Popups.MessageBox("C", "third", null));
        Assert.Equal(2, f.Popups.poolPopupItem.Count(p => p.popupType == PopupType.MessageBox));
    }

    [Fact]
    public void ShowOfTheTypeStillFadingOutReturnsNoneAndWorksAfterTheFade()
    {
        using var f = new UiFixture();
        var popup = f.Popups.ShowPopup(PopupType.Popup_Common, Data(Message("One")))!;
        f.Advance(0.6);
        f.Popups.HidePopup();
        // The stack is already empty here while the object is still visible. Showing the type
        // again now would reuse an object in the middle of its fade, so the manager returns null.
        Assert.True(f.Popups._isHidingPopup);
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.Null(f.Popups.ShowPopup(PopupType.Popup_Common, Data(Message("Too early"))));
        Assert.Equal(0, f.Popups.TotalPopupOnStack());

        // Another type may open meanwhile.
        Assert.NotNull(f.Popups.ShowPopup(PopupType.Popup_Win));
        f.Popups.HidePopup();

        f.Advance(0.25);
        Assert.False(f.Popups._isHidingPopup);
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Same(popup, f.Popups.ShowPopup(PopupType.Popup_Common, Data(Message("Again"))));
    }

    [Fact]
    public void ClosePopupNotOnTopOnlyStoresTheCallbackWhichRunsWhenItIsHidden()
    {
        using var f = new UiFixture();
        var under = (ProbePopup)f.Popups.ShowPopup(PopupType.Popup_Win)!;
        var top = (ProbePopup)f.Popups.ShowPopup(PopupType.Popup_Lose)!;
        f.Advance(0.6);
        int ran = 0;
        // The popup is not on top, so nothing closes. The callback waits until this popup itself
        // is hidden, and hiding the one above does not run it.
        under.ClosePopup(() => ran++);
        Assert.Equal(2, f.Popups.TotalPopupOnStack());
        Assert.Equal(0, ran);

        f.Popups.HidePopup();
        Assert.Same(under, f.Popups.GetPopupOnTopStack());
        Assert.Equal(0, ran);
        f.Popups.HidePopup();
        Assert.Equal(1, ran);
        Assert.Equal(["show ", "hide"], top.Calls);
    }

    [Fact]
    public void CloseAndBackKeyDuringTheOpeningFadeDoNothing()
    {
        using var f = new UiFixture();
        var popup = (ProbePopup)f.Popups.ShowPopup(PopupType.Popup_Win)!;
        // At 0.2 seconds the opening fade is still running, so both requests are dropped and not
        // queued; the popup is still open when the fade ends.
        f.Advance(0.2);
        popup.ClosePopup();
        f.PressKey(Key.Escape);
        Assert.Equal(1, f.Popups.TotalPopupOnStack());
        Assert.DoesNotContain("back", popup.Calls);

        f.Advance(0.4);
        Assert.True(popup.IsPopupInited);
        f.PressKey(Key.Escape);
        Assert.Contains("back", popup.Calls);
        Assert.Equal(0, f.Popups.TotalPopupOnStack());
    }

    [Fact]
    public void BackKeyReachesBothOpenPopupsButOnlyTheTopCloses()
    {
        using var f = new UiFixture();
        var under = (ProbePopup)f.Popups.ShowPopup(PopupType.Popup_Win)!;
        var top = (ProbePopup)f.Popups.ShowPopup(PopupType.Popup_Lose)!;
        f.Advance(0.6);
        // One key press goes to both popups, but it must take only one entry off the stack,
        // otherwise the count would drop from 2 to 0.
        f.PressKey(Key.Escape);
        Assert.Contains("back", under.Calls);
        Assert.Contains("back", top.Calls);
        Assert.Equal(1, f.Popups.TotalPopupOnStack());
        Assert.Same(under, f.Popups.GetPopupOnTopStack());
    }

    [Fact]
    public void ANewPopupIsDrawnAndTouchedAboveTheOthersOfItsLayer()
    {
        using var f = new UiFixture();
        var win = f.Popups.ShowPopup(PopupType.Popup_Win)!;
        var lose = f.Popups.ShowPopup(PopupType.Popup_Lose)!;
        f.Advance(0.6);
        // The last sibling is drawn on top, and the raycast confirms that touches follow the same
        // order.
        Assert.Equal(win.Transform.Parent!.ChildCount - 1, lose.Transform.GetSiblingIndex());
        Assert.True(PointerInput.Raycast(World.Current, Canvas.Size / 2)!.Transform.IsChildOf(lose.Transform));

        f.Popups.HidePopup();
        f.Popups.HidePopup();
        f.Popups.ShowPopup(PopupType.Popup_Win);
        // A pooled popup keeps its old place among its siblings unless the show moves it, so the
        // reused one must become last again.
        Assert.Equal(win.Transform.Parent!.ChildCount - 1, win.Transform.GetSiblingIndex());
    }

    [Fact]
    public void OpeningFadeRunsOnRealTimeAndMarksThePopupInitialisedAtItsEnd()
    {
        using var f = new UiFixture();
        // With the time scale at 0, a fade on game time would never advance. The scale is static,
        // so the finally block restores it.
        Time.TimeScale = 0;
        try
        {
            var popup = f.Popups.ShowPopup(PopupType.Popup_Win)!;
            f.Advance(0.25);
            Assert.InRange(popup.canvasGroup.Alpha, 0.5f, 0.999f);
            Assert.False(popup.IsPopupInited);
            f.Advance(0.3);
            Assert.True(popup.IsPopupInited);
            Assert.Equal(1f, popup.canvasGroup.Alpha);
        }
        finally { Time.TimeScale = 1; }
    }

    /// <summary>
    /// Rows are functions because each must set up its fault in the fixture that the test creates
    /// later. They cover a type that is not registered, a null entry, a factory that returns null
    /// and a factory that throws.
    /// </summary>
    public static TheoryData<Func<UiFixture, object?>, string> Faults => new()
    {
        { f => f.Popups.ShowPopup(PopupType.Popup_Hint), "Popup_Hint not exists!" },
        { f => { f.Popups.popupDic[PopupType.Popup_Pause] = null; f.Popups.popupItems.Add(new PopupItem(PopupType.Popup_Pause, null)); return f.Popups.ShowPopup(PopupType.Popup_Pause); }, "Popup_Pause has an empty registry entry" },
        { f => { f.Popups.popupDic[PopupType.Popup_Menu] = _ => null; f.Popups.popupItems.Add(new PopupItem(PopupType.Popup_Menu, _ => null)); return f.Popups.ShowPopup(PopupType.Popup_Menu); }, "Popup_Menu instantiate is null!" },
        { f => { f.Popups.popupDic[PopupType.Popup_Menu] = _ => throw new InvalidOperationException("broken view"); f.Popups.popupItems.Add(new PopupItem(PopupType.Popup_Menu, null)); return f.Popups.ShowPopup(PopupType.Popup_Menu); }, "Popup_Menu could not be built" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AShowThatCannotMakeItsPopupLogsAndReturnsNone(Func<UiFixture, object?> show, string line)
    {
        using var f = new UiFixture();
        Assert.Null(show(f));
        Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith(line, StringComparison.Ordinal));
        Assert.Equal(0, f.Popups.TotalPopupOnStack());
        // A flag left set would make the manager look busy with a popup that does not exist.
        Assert.False(f.Popups.isShowingPopup);
    }

    /// <summary>
    /// An empty popup stack is logged as information, while the screen manager logs the same
    /// situation as an error.
    /// </summary>
    [Fact]
    public void HidingWithAnEmptyStackLogsAndChangesNothing()
    {
        using var f = new UiFixture();
        f.Popups.HidePopup();
        Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Info && l.Text == "QueuePopupBase does have not element!");
        Assert.False(f.Popups._isHidingPopup);
    }

    [Fact]
    public void ASecondPopupManagerRemovesItself()
    {
        using var f = new UiFixture();
        var other = SceneUI.Create("OtherUI");
        // The duplicate is gone after a frame, and the first manager remains the shared instance.
        f.Step();
        Assert.Same(f.Popups, PopupManager.Instance);
        Assert.True(other.GameObject.IsDestroyed);
    }

    [Fact]
    public void TheSceneUiIsTheControllersPresenterUntilItGoes()
    {
        using var f = new UiFixture();
        Assert.Same(f.Ui, GameController.Instance.Popups);
        GameController.Instance.RequestShowPopupCommon(Message("From the controller", TypeMessage.Confirm_1_Option));
        Assert.True(f.Ui.IsExistedScreenOrPopup());
        // The close request works only after the opening fade, and its callback runs once the
        // closing fade is over.
        f.Advance(0.6);
        int closed = 0;
        GameController.Instance.Popups.ClosePopup(() => closed++);
        f.Advance(0.3);
        Assert.Equal(1, closed);
        Assert.False(f.Ui.IsExistedScreenOrPopup());

        // Destroying the scene UI must also release the controller, which falls back to a
        // presenter that does not need a scene.
        GameObject.Destroy(f.Ui.GameObject);
        f.Step();
        Assert.IsType<LoggingPopupPresenter>(GameController.Instance.Popups);
    }
}

[Collection("Log")]
public class ScreenStackTests
{
    /// <summary>
    /// Showing the front screen again is a hide followed by a show of the same instance, so the
    /// stack stays at one entry and does not grow as it does for the common popup.
    /// </summary>
    [Fact]
    public void ShowingTheScreenInFrontHidesItAndShowsTheSameInstanceAgain()
    {
        using var f = new UiFixture();
        var screen = (ProbeScreen)f.Screens.ShowScreen(ScreenType.Screen_MenuDualRunner, [])!;
        var again = f.Screens.ShowScreen(ScreenType.Screen_MenuDualRunner, []);
        Assert.Same(screen, again);
        Assert.Equal(["show", "hide", "show"], screen.Calls);
        Assert.True(screen.GameObject.ActiveSelf);
        Assert.Equal(1, f.Screens.GetTotalScreenOnStack());
        Assert.Equal(ScreenType.Screen_MenuDualRunner, f.Screens._screenTypeForcusing);
        f.Ui.HideScreen();
        Assert.False(screen.GameObject.ActiveSelf);
        Assert.False(f.Ui.IsExistedScreenOrPopup());
    }

    [Fact]
    public void HideScreenWithNoScreenLogsTheError()
    {
        using var f = new UiFixture();
        f.Ui.HideScreen();
        Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Error && l.Text == "QueueScreenBase does have not element!");
        Assert.Equal(0, f.Screens.GetTotalScreenOnStack());
    }

    /// <summary>
    /// The failed lookup returns null before anything is pushed, so the stack stays empty.
    /// </summary>
    [Fact]
    public void AScreenMissingFromTheRegistryLogsAndShowsNothing()
    {
        using var f = new UiFixture();
        Assert.Null(f.Screens.ShowScreen(ScreenType.Screen_cardInfo, []));
        Assert.Contains(f.Log.Lines, l => l.Text == "Screen_cardInfo not exists!");
        Assert.Equal(0, f.Screens.GetTotalScreenOnStack());
    }
}
