/*
 * Tests the dialogs and what they rest on: the common popup, the message box, the XButton
 * component, keyboard selection and the UiDriver used to click things. Each test creates its own
 * UiFixture, shows a popup through f.Popups, moves time on with Step or Advance, and then acts
 * through the driver or key presses. Several things touched here are static, such as
 * Platform.UrlOpener, UISound.PlaySoundFx and UISelection.Current. The classes therefore share the
 * "Log" collection, which keeps them from running in parallel with each other, and the tests that
 * set the URL or sound hook clear it in a finally block.
 */
using Extentions.Enums;
using Extentions.Orv.UI;
using Tavro.Config;
using Tavro.Data;
using Tavro.Engine;
using Tavro.UI;

namespace Tavro.Game.Tests.Ui;

[Collection("Log")]
public class PopupCommonTests
{
    /// <summary>
    /// The popup receives its MessageData as the only entry of an untyped value list. The 0.6
    /// seconds let the opening finish, so callers can click or read the popup as soon as this
    /// returns.
    /// </summary>
    private static PopupCommon Show(UiFixture f, MessageData m)
    {
        var p = (PopupCommon)f.Popups.ShowPopup(PopupType.Popup_Common, [m])!;
        f.Advance(0.6);
        return p;
    }

    /// <summary>
    /// The four flags are the expected visibility of the first option, second option, rating and
    /// video buttons, in that order. Both captions are passed in every row, so a button that must
    /// stay hidden is hidden by the message type and not for want of a text.
    /// </summary>
    [Theory]
    [InlineData(TypeMessage.Confirm_1_Option, true, false, false, false)]
    [InlineData(TypeMessage.Confirm_2_Option, true, true, false, false)]
    [InlineData(TypeMessage.Rating, false, false, true, false)]
    [InlineData(TypeMessage.Watch_Video, false, false, false, true)]
    public void EachLayoutShowsItsButtons(TypeMessage type, bool option1, bool option2, bool rating, bool video)
    {
        using var f = new UiFixture();
        var p = Show(f, new MessageData(type, "T", "C", "One", "Two", null, null));
        // Comparing tuples reports all four states in one failure instead of stopping at the first
        // wrong button.
        Assert.Equal((option1, option2, rating, video),
            (p._btnOption1.GameObject.ActiveSelf, p._btnOption2.GameObject.ActiveSelf, p._btnRating.GameObject.ActiveSelf, p._btnWatchVideo.GameObject.ActiveSelf));
        Assert.Equal(("T", "C"), (p._txtTitle.Value, p._txtContent.Value));
    }

    /// <summary>
    /// The popup object is reused between messages, so state from the first one can leak into the
    /// second. This shows a two-option message, then a one-option message, and checks for a
    /// leftover button and a leftover handler.
    /// </summary>
    [Fact]
    public void TwoOptionsThenOneHidesTheSecondButtonAgainAndRebindsTheFirst()
    {
        using var f = new UiFixture();
        var calls = new List<string>();
        var p = Show(f, new MessageData(TypeMessage.Confirm_2_Option, "ALERT", "Out of date", "Update", "Skip", () => calls.Add("update"), () => calls.Add("skip")));
        // Both clicks succeed on the same showing because clicking an option runs its action and
        // leaves the popup open. Closing it is up to the action or the caller.
        f.Driver.Click("Skip");
        f.Driver.Click("Update");
        Assert.Equal(["skip", "update"], calls);
        f.Popups.HidePopup();
        f.Advance(0.3);

        Show(f, new MessageData(TypeMessage.Confirm_1_Option, "Alert", "Bundle failed", "Restart App", "No, Thanks", () => calls.Add("restart"), () => calls.Add("no")));
        // p still refers to the object from the first showing. Reading the second layout from it
        // is what proves the reuse.
        Assert.False(p._btnOption2.GameObject.ActiveSelf);
        Assert.False(f.Driver.IsShown("No, Thanks"));
        f.Driver.Click("Restart App");
        Assert.Equal(["skip", "update", "restart"], calls);
        // A handler added on top of the old one would have run "update" again beside "restart".
        // Exactly one delegate shows that the binding was replaced.
        Assert.Single(p._btnOption1.listOnClickDelegates);
    }

    /// <summary>
    /// A null action is accepted silently here: no error is logged and the popup stays on the
    /// stack. The message box differs, as it logs an error for an option without a callback.
    /// </summary>
    [Fact]
    public void AnOptionWithoutActionDoesNothingWhenClicked()
    {
        using var f = new UiFixture();
        Show(f, new MessageData(TypeMessage.Confirm_1_Option, "T", "C", "Fine", "", null, null));
        f.Driver.Click("Fine");
        Assert.DoesNotContain(f.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal(1, f.Popups.TotalPopupOnStack());
    }

    [Fact]
    public void RateUsClosesThenOpensTheStorePage()
    {
        using var f = new UiFixture();
        var opened = new List<string>();
        // The hook records the address instead of starting a browser, and returns true to report
        // success. It is static, so it has to be cleared even when an assertion fails.
        Platform.UrlOpener = u => { opened.Add(u); return true; };
        try
        {
            var p = Show(f, new MessageData(TypeMessage.Rating, "RATE US", "Enjoying it?", "", "", null, null));
            f.Driver.Click("Rate Us");
            // Nothing may open yet: the click only starts the closing, and the page is requested
            // once that has finished, within the next 0.3 seconds.
            Assert.Empty(opened);
            f.Advance(0.3);
            Assert.Equal(0, f.Popups.TotalPopupOnStack());
            Assert.False(p.GameObject.ActiveSelf);
            // The configured address goes through Uri so that both sides are compared in the same
            // normalised form.
            Assert.Equal([new Uri(TavroSettings.Load(Platform.FindContentPath()).Game.StorePageUrl).AbsoluteUri], opened);
        }
        finally { Platform.UrlOpener = null; }
    }

    /// <summary>
    /// Follows the same order as the rating button: no request straight after the click, one
    /// request after the popup has gone. Asking earlier would start the video with the popup still
    /// on the stack.
    /// </summary>
    [Fact]
    public void WatchVideoClosesThenAsksForTheVideo()
    {
        using var f = new UiFixture();
        var ads = new RecordingAds();
        Tavro.MVC.GameController.Instance.Ads = ads;
        Show(f, new MessageData(TypeMessage.Watch_Video, "Bonus", "Watch a video?", "", "", null, null));
        f.Driver.Click("Watch Video");
        Assert.Equal(0, ads.Videos);
        f.Advance(0.3);
        Assert.Equal(1, ads.Videos);
        Assert.Equal(0, f.Popups.TotalPopupOnStack());
    }

    /// <summary>
    /// Escape is pressed after the opening has finished, so the popup stays because it ignores the
    /// key and not because it was still being shown.
    /// </summary>
    [Fact]
    public void BackKeyDoesNothingOnTheCommonPopup()
    {
        using var f = new UiFixture();
        Show(f, new MessageData(TypeMessage.Confirm_1_Option, "T", "C", "OK", "", null, null));
        f.PressKey(Key.Escape);
        Assert.Equal(1, f.Popups.TotalPopupOnStack());
    }
}

/// <summary>
/// Counts requests for a reward video and calls neither callback, so no reward or failure handling
/// runs during a test.
/// </summary>
internal sealed class RecordingAds : Tavro.MVC.IAdsService
{
    public int Videos;
    public void ShowRewardVideo(Action onCompleted, Action onFailed) => Videos++;
    public void ShowIntersitialAds() { }
}

[Collection("Log")]
public class MessageBoxTests
{
    /// <summary>
    /// Four different colours, so a colour applied to the wrong button is noticed.
    /// </summary>
    private static readonly Color Green = Color.Hex("#2FB985"), Blue = Color.Hex("#3E7BE0"), Red = Color.Hex("#E0524F"), Gold = Color.Hex("#F5C451");

    private static List<Button> Buttons(MessageBoxPopup box) => box.messageBoxContent.buttons;
    /// <summary>
    /// Relies on the label being the first child of the button. A design that puts an icon before
    /// it would make this fail on a missing Text component.
    /// </summary>
    private static string Label(Button b) => b.Transform.GetChild(0).GameObject.GetComponent<Text>()!.Value;

    /// <summary>
    /// The design holds two buttons, so options 2 and 3 need copies. The checks cover what a copy
    /// could get wrong: its parent, visibility, caption, both colours and its own click handler.
    /// </summary>
    [Fact]
    public void FourOptionsOnATwoButtonDesignCopyTheFirstButtonTwice()
    {
        using var f = new UiFixture();
        var colours = new[] { Green, Blue, Red, Gold };
        var clicked = new List<int>();
        // i is a parameter of the Select lambda, so each callback keeps its own index. The last
        // option alone has black text, which shows that text colour is set per button.
        var options = Enumerable.Range(0, 4).Select(i => new ButtonOption("Opt" + i, () => clicked.Add(i), colours[i], i == 3 ? Color.Black : Color.White)).ToList();
        var box = (MessageBoxPopup)f.Popups.MessageBox("Pick", "Four ways", options)!;
        f.Step();
        var buttons = Buttons(box);
        Assert.Equal(4, buttons.Count);
        Assert.All(buttons, b => Assert.Same(buttons[0].Transform.Parent, b.Transform.Parent));
        for (int i = 0; i < 4; i++)
        {
            Assert.True(buttons[i].GameObject.ActiveSelf);
            Assert.Equal("Opt" + i, Label(buttons[i]));
            Assert.Equal(colours[i], buttons[i].TargetGraphic!.Color);
            Assert.Equal(i == 3 ? Color.Black : Color.White, buttons[i].Transform.GetChild(0).GameObject.GetComponent<Text>()!.Color);
        }
        // Clicking out of order, on copies as well as on the first button, shows that each one
        // carries its own callback instead of one inherited from the button it was copied from.
        foreach (var i in new[] { 3, 0, 2 }) f.Driver.Click("Opt" + i);
        Assert.Equal([3, 0, 2], clicked);
        // A click on an option does not close the box.
        Assert.Equal(1, f.Popups.TotalPopupOnStack());
    }

    /// <summary>
    /// The box is reused, as Assert.Same shows. The list still has three entries after a show with
    /// one option, so surplus buttons are deactivated and kept, not removed.
    /// </summary>
    [Fact]
    public void ALaterShowWithFewerOptionsHidesTheRest()
    {
        using var f = new UiFixture();
        var box = (MessageBoxPopup)f.Popups.MessageBox("Three", "", [new("A", null, Green), new("B", null, Blue), new("C", null, Red)])!;
        f.Popups.HidePopup();
        Assert.Same(box, f.Popups.MessageBox("One", "", [new("Only", null, Blue)]));
        Assert.Equal([true, false, false], Buttons(box).Select(b => b.GameObject.ActiveSelf));
        Assert.Equal("Only", Label(Buttons(box)[0]));
    }

    /// <summary>
    /// The two rows reach the default button by different routes: a value list with no third entry,
    /// and a third entry that is an empty list.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NoOptionsGiveTheDefaultButtonWhichCloses(bool twoValues)
    {
        using var f = new UiFixture();
        var box = twoValues
            ? (MessageBoxPopup)f.Popups.ShowPopup(PopupType.MessageBox, ["Hello", "Two values only"])!
            : (MessageBoxPopup)f.Popups.MessageBox("Hello", "Empty list", [])!;
        var first = Buttons(box)[0];
        Assert.Equal(("OK", Color.White, Color.Black), (Label(first), first.TargetGraphic!.Color, first.Transform.GetChild(0).GameObject.GetComponent<Text>()!.Color));
        Assert.False(Buttons(box)[1].GameObject.ActiveSelf);
        // The default button closes the box itself, unlike options supplied by the caller. The two
        // frames stepped inside the driver's click are enough, so no time is advanced before the
        // checks.
        f.Driver.Click("OK");
        Assert.Equal(0, f.Popups.TotalPopupOnStack());
        Assert.False(box.GameObject.ActiveSelf);
    }

    [Fact]
    public void AnOptionWithoutCallbackLogsWhenClicked()
    {
        using var f = new UiFixture();
        f.Popups.MessageBox("Q", "", [new ButtonOption { ButtonName = "Nothing", ButtonOnClick = null }]);
        f.Driver.Click("Nothing");
        Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Error && l.Text == "Not found event for button");
    }

    /// <summary>
    /// ShowPopup takes untyped values, so the compiler cannot catch a wrong third one. It must be
    /// reported in the log, and the box must still offer a button that closes it.
    /// </summary>
    [Fact]
    public void AThirdValueThatIsNotAListOfOptionsIsLoggedAndTheDefaultButtonShown()
    {
        using var f = new UiFixture();
        var box = (MessageBoxPopup)f.Popups.ShowPopup(PopupType.MessageBox, ["T", "C", "not options"])!;
        Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("MessageBox: the third value", StringComparison.Ordinal));
        Assert.Equal("OK", Label(Buttons(box)[0]));
    }

    /// <summary>
    /// Full opacity is checked before any frame has run, so the box has no fade-in. IsPopupInited
    /// is still false a second later, and neither ClosePopup nor Escape takes the box off the
    /// stack. Code that waits for that flag would wait for ever on a message box.
    /// </summary>
    [Fact]
    public void TheMessageBoxIsShownAtOnceAndNeverMarkedInitialised()
    {
        using var f = new UiFixture();
        var box = f.Popups.MessageBox("T", "C", null)!;
        Assert.Equal(1f, box.canvasGroup.Alpha);
        f.Advance(1);
        Assert.False(box.IsPopupInited);
        box.ClosePopup();
        f.PressKey(Key.Escape);
        Assert.Equal(1, f.Popups.TotalPopupOnStack());
    }
}

[Collection("Log")]
public class XButtonTests
{
    /// <summary>
    /// Builds a button from bare objects, without a popup around it. It is 300 by 100 at the centre
    /// of the canvas, so a simulated tap has something to hit. The Selectable underneath is
    /// optional because XButton behaves differently without one.
    /// </summary>
    private static XButton Make(UiFixture f, bool withSelectable)
    {
        var go = GameObject.CreateUI("Btn", f.Ui.Transform);
        go.RectTransform.Place(new System.Numerics.Vector2(0.5f, 0.5f), default, new System.Numerics.Vector2(300, 100));
        var image = go.AddComponent(new Image());
        var sel = withSelectable ? go.AddComponent(new Selectable { TargetGraphic = image }) : null;
        return go.AddComponent(new XButton { optImage = image, optButton = sel });
    }

    /// <summary>
    /// With a Selectable underneath, turning Interactable off is passed on to it and also turns the
    /// sound off. Without one, SoundEnable stays true. In both cases neither a direct Click nor a
    /// real tap may reach the handlers.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void NonInteractableTouchesTheSoundOnlyWithAnUnderlyingButton(bool withSelectable, bool soundAfter)
    {
        using var f = new UiFixture();
        var b = Make(f, withSelectable);
        int clicks = 0;
        b.OnClicked += _ => clicks++;
        b.Interactable = false;
        Assert.Equal(soundAfter, b.SoundEnable);
        if (withSelectable) Assert.False(b.optButton!.Interactable);
        b.Click();
        f.Game.Host.Tap(b.GameObject);
        f.Step(2);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void HandlersRunInAttachOrderWithTheButtonAndTheClickSoundFollows()
    {
        using var f = new UiFixture();
        var b = Make(f, withSelectable: true);
        var order = new List<string>();
        // The sound is recorded in the same list as the handlers, which is what lets the test
        // check that it comes after all of them.
        UISound.PlaySoundFx = t => order.Add("sound " + t);
        try
        {
            // Kept in a variable because -= removes only an equal delegate. Writing the same
            // lambda again would make a new one and remove nothing.
            Action<XButton> second = x => order.Add("second " + (x == b));
            b.OnClicked += x => order.Add("first " + (x == b));
            b.OnClicked += second;
            b.OnClicked += _ => order.Add("third");
            f.Game.Host.Tap(b.GameObject);
            f.Step(2);
            Assert.Equal(["first True", "second True", "third", "sound sfx_button_click"], order);

            order.Clear();
            b.OnClicked -= second;
            b.SoundEnable = false;
            b.Click();
            Assert.Equal(["first True", "third"], order);

            order.Clear();
            b.RemoveAllListeners();
            b.Click();
            Assert.Empty(order);
            Assert.Null(b.realOnClicked);
        }
        finally { UISound.PlaySoundFx = null; }
    }

    /// <summary>
    /// The throwing handler is attached first, so the second can run only if the exception is
    /// caught around each handler and not around the whole set.
    /// </summary>
    [Fact]
    public void AFailingHandlerIsLoggedAndTheOthersStillRun()
    {
        using var f = new UiFixture();
        var b = Make(f, withSelectable: false);
        var ran = new List<int>();
        b.OnClicked += _ => throw new InvalidOperationException("boom");
        b.OnClicked += _ => ran.Add(2);
        b.Click();
        Assert.Equal([2], ran);
        Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("boom"));
    }
}

[Collection("Log")]
public class DialogKeyboardTests
{
    /// <summary>
    /// Popup_Win lies underneath with a button of its own, so finding just the two buttons of the
    /// upper popup shows that navigation is limited to the top one. The first Tab selects
    /// BtnOption1, the second BtnOption2, and Left goes back.
    /// </summary>
    [Fact]
    public void TabReachesOnlyTheTopPopupsButtonsAndEnterClicks()
    {
        using var f = new UiFixture();
        var calls = new List<string>();
        f.Popups.ShowPopup(PopupType.Popup_Win);
        f.Popups.ShowPopup(PopupType.Popup_Common, [new MessageData(TypeMessage.Confirm_2_Option, "ALERT", "x", "Update", "Skip", () => calls.Add("update"), () => calls.Add("skip"))]);
        f.Advance(0.6);
        var reach = Navigation.Reachable(World.Current).Select(s => s.GameObject.Name).ToList();
        Assert.Equal(["BtnOption1", "BtnOption2"], reach);

        f.PressKey(Key.Tab);
        f.PressKey(Key.Tab);
        Assert.Equal("BtnOption2", UISelection.Current!.GameObject.Name);
        f.PressKey(Key.Left);
        Assert.Equal("BtnOption1", UISelection.Current!.GameObject.Name);
        f.PressKey(Key.Enter);
        Assert.Equal(["update"], calls);
    }

    [Fact]
    public void ASelectionCoveredByANewPopupIsDroppedSoEnterPressesNothingBehind()
    {
        using var f = new UiFixture();
        f.Popups.ShowPopup(PopupType.Popup_Win);
        f.Advance(0.6);
        f.PressKey(Key.Tab);
        Assert.Equal("Ok", UISelection.Current!.GameObject.Name);
        int clicks = 0;
        // The counter sits on the button that is about to be covered. It would rise if Enter still
        // acted on the old selection.
        UISelection.Current.GameObject.GetComponent<XButton>()!.OnClicked += _ => clicks++;
        f.Popups.MessageBox("On top", "", [new ButtonOption("Fine", null, Color.White)]);
        f.PressKey(Key.Enter);
        Assert.Null(UISelection.Current);
        Assert.Equal(0, clicks);
    }
}

[Collection("Log")]
public class UiDriverTests
{
    /// <summary>
    /// Checks the driver itself, since the other tests trust its clicks. A label and a full path
    /// must lead to the same object, and Path must give back the string that Find accepts.
    /// </summary>
    [Fact]
    public void FindsByPathOrLabelAndRefusesToClickACoveredButton()
    {
        using var f = new UiFixture();
        int updates = 0;
        f.Popups.ShowPopup(PopupType.Popup_Common, [new MessageData(TypeMessage.Confirm_1_Option, "ALERT", "x", "Update", "", () => updates++, null)]);
        f.Advance(0.6);
        var byLabel = f.Driver.Find("Update");
        Assert.Same(byLabel, f.Driver.Find("TestUI/Alerts/PopupCommon/Board/Buttons/BtnOption1"));
        Assert.Equal("TestUI/Alerts/PopupCommon/Board/Buttons/BtnOption1", UiDriver.Path(byLabel));

        // A null option list gives the box its default OK button, which is why "OK" is among the
        // visible labels below.
        f.Popups.MessageBox("Cover", "A box over the alert", null);
        // ThrowsAny accepts derived exception types, so the test depends on the message and not on
        // the exact class. The failure must come before the tap, which the zero count confirms.
        var e = Assert.ThrowsAny<Exception>(() => f.Driver.Click("Update"));
        Assert.Contains("covered by", e.Message);
        Assert.Equal(0, updates);
        Assert.Contains("OK", f.Driver.VisibleLabels());
        Assert.Null(f.Driver.TryFind("Nowhere"));
    }
}
