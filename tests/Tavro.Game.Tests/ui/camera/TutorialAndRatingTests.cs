/*
 * Checks the dialogs that guide or question the player: the first-run tutorial, the typed intro,
 * the version alert, the delete question and the rating. Tests that need the real popup stack boot
 * the game through MenuFixture, while the intro and the unavailable review run on the lighter
 * UiFixture. Progress is kept in the preferences "IsDoneTutorial" and "Rate", which decide what is
 * shown the next time. The second class makes sure that keys typed into the rating comment do not
 * act on the camera or the dialog.
 */
using Extentions.Enums;
using Tavro.Data;
using Tavro.Engine;
using Tavro.Game.Tests.Ui;
using Tavro.MVC;
using Tavro.Service;
using Tavro.UI;

namespace Tavro.Game.Tests.Ui.Camera;

[Collection("Log")]
public class TutorialAndRatingTests
{
    [Fact]
    public void FirstRunTutorialStepsOnEachMonsterAndSkipTwiceFinishesOnceThenTheHint()
    {
        // Leaves the tutorial preference unset, so the tutorial opens; the version alert above it
        // is still dismissed by the fixture.
        using var f = new MenuFixture(tutorialDone: false);
        var tut = f.Popup<PopupTutorialFirst>();
        Assert.True(f.Game.RunUntil(() => tut.IsPopupInited, 2));
        Assert.Equal((true, true, false), (tut._objFocusCamera.ActiveSelf, tut._btnGetCard.GameObject.ActiveSelf, tut._objChar.ActiveSelf));
        f.Driver.Click("Get cards");
        Assert.Single(f.Opened);

        GameController.Instance.RequestDoneStepTurial1();
        // The step is reported twice, but the tutorial advances once: the index stays at 1.
        GameController.Instance.RequestDoneStepTurial1();
        Assert.Equal((1, false, true), (tut.IndexStep, tut._objFocusCamera.ActiveSelf, tut._objChar.ActiveSelf));
        Assert.Equal(tut._listTutText[1], tut._txtContent.Value);

        tut._btnSkip.Click();
        // The second click arrives while the first is still closing the tutorial. It must not
        // finish it again, so the count, the event and the hint come once.
        tut._btnSkip.Click();
        f.Advance(0.5);
        Assert.Equal(1, tut.TimesDone);
        Assert.Equal(1, Prefs.GetInt("IsDoneTutorial"));
        // The stored preference and the running manager's own flag must agree; otherwise this
        // session would still treat the tutorial as open.
        Assert.True(A1.Manager.GameManager.Instance!.IsDoneTutorial);
        Assert.Equal(1, f.Events("Camera_DoneTutorial"));
        f.WaitTop<PopupHint>();
        f.Driver.Click("Got it");
        f.Advance(0.5);
        Assert.Same(f.Menu, f.Top);
    }

    // One key answers one dialog: the alert goes first (the tutorial under it stays), then the tutorial.
    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    public void TheKeyboardSkipsTheVersionAlertThenTheTutorial(Key key)
    {
        using var f = new MenuFixture(tutorialDone: false, dismissAlert: false);
        var alert = f.WaitTop<PopupCommon>();
        // Skip, not Update, is ready for Enter.
        Assert.Same(alert._btnOption2.optButton, UISelection.Current);
        f.Press(key);
        f.Advance(0.6);
        Assert.DoesNotContain(alert, f.Popups.stackPopupBase);
        // No page was opened, so the key chose Skip and not Update.
        Assert.Empty(f.Opened);
        // No selection is left over from the closed alert, so the next Enter cannot land on its
        // button.
        Assert.Null(UISelection.Current);
        var tut = f.WaitTop<PopupTutorialFirst>();
        // The key that closed the alert must not also have reached the tutorial beneath it.
        Assert.Equal(0, tut.TimesDone);

        f.Press(key);
        f.Advance(0.6);
        Assert.Equal(1, tut.TimesDone);
        f.WaitTop<PopupHint>();
    }

    [Fact]
    public void EscapeNeverAnswersAOneButtonAlertAndCancelsTheDeleteQuestion()
    {
        using var f = new MenuFixture();
        // The callback writes "restart" into the list of opened pages, which serves here as a
        // marker that the button was pressed.
        GameController.Instance.RequestShowPopupCommon(new MessageData(TypeMessage.Confirm_1_Option, "Alert", "Restart?", "Restart App", "No", () => f.Opened.Add("restart"), null));
        var alert = f.WaitTop<PopupCommon>();
        f.Press(Key.Escape);
        f.Advance(0.6);
        Assert.Same(alert, f.Top);
        Assert.Empty(f.Opened);
        // Escape does not close this alert, so it is taken down from code to clear the way for the
        // delete question.
        f.Popups.HidePopup();
        f.Advance(0.6);

        f.Menu.AskDeleteProfile();
        f.WaitTop<PopupCommon>();
        f.Press(Key.Escape);
        f.Advance(1.5);
        Assert.Same(f.Menu, f.Top);
        Assert.Equal(0, f.Log.Count("Done Delete"));
    }

    [Fact]
    public void IntroTypesALetterEveryTwoHundredthsAndNextWhileTypingIsIgnored()
    {
        using var f = new UiFixture();
        var popup = PopupTutorial.Build(f.Ui._popupManager._listRootPosInstantiate[0]);
        // The texts are replaced before OnCustomShow, which starts the typing.
        popup._listStringIntroApp = ["abcdefghij", "xyz"];
        popup.GameObject.SetActive(true);
        popup.OnCustomShow([]);
        f.Advance(0.5);
        f.Step();
        Assert.True(popup.IsPopupInited);
        // At 0.02 seconds a letter, 0.1 seconds gives about five letters; the range from 4 to 7
        // leaves room for frame timing.
        f.Advance(0.1);
        int typed = popup._txtDes.Value.Length;
        Assert.InRange(typed, 4, 7);
        popup.ClickNext();
        f.Advance(0.2);
        Assert.Equal("abcdefghij", popup._txtDes.Value);
        // The extra wait shows that the early Next was dropped and not held back until the first
        // text was complete.
        f.Advance(0.5);
        Assert.Equal("abcdefghij", popup._txtDes.Value);
        // The text is finished now, so Next moves on; three letters need only 0.06 seconds.
        popup.ClickNext();
        f.Advance(0.2);
        Assert.Equal("xyz", popup._txtDes.Value);
    }

    [Fact]
    public void FirstRatingIsTheInGameDialogTheSecondOpensTheStorePage()
    {
        using var f = new MenuFixture();
        f.Driver.Click("Hint");
        f.WaitTop<PopupHint>();
        f.Driver.Click("Rate us");
        var rating = f.WaitTop<PopupRating>();
        Assert.Empty(f.Opened);
        // Already set while the dialog is open, before anything is sent; this is what turns the
        // next request towards the store page.
        Assert.Equal(1, Prefs.GetInt("Rate"));
        Assert.Equal(1, f.Events("Show_Popup_Rating"));
        Assert.False(rating._btnSend.Interactable);
        // The stars are zero-based, so index 3 gives the four stars logged below. Until one is
        // chosen, Send stays disabled.
        f.Driver.Click(UiDriver.Path(rating._btnStars[3].GameObject));
        UISelection.Select(rating._fieldComment);
        f.Type("Nice monsters");
        Assert.Equal("Nice monsters", rating._fieldComment.Value);
        f.Driver.Click("Send");
        f.Advance(0.5);
        Assert.Equal(1, f.Log.Count("Event Rating_Submitted"));
        Assert.Equal(1, f.Log.Count("Rating sent: 4 stars"));
        Assert.IsType<PopupHint>(f.Top);

        // The second request opens one page and no dialog, so the hint stays on top, yet the show
        // event is counted again.
        f.Driver.Click("Rate us");
        f.Advance(0.5);
        Assert.Single(f.Opened);
        Assert.IsType<PopupHint>(f.Top);
        Assert.Equal(2, f.Events("Show_Popup_Rating"));
    }

    [Fact]
    public void AReviewThatCannotStartShowsNothingAndStillCountsAsRated()
    {
        using var f = new UiFixture();
        RateSystem.Instance.ShowTheReview();
        f.Step(3);
        // Counted as rated even though no dialog appeared, so the failed attempt also uses up the
        // first rating.
        Assert.True(RateSystem.HasRated);
        Assert.Contains(f.Log.Lines, l => l.Text.StartsWith("In-app review not available", StringComparison.Ordinal));
        Assert.Null(f.Popups.GetPopupOnTopStack());
    }

    [Fact]
    public void ThePlayTimePromptIsNotShownOnceTheGameWasRated()
    {
        using var f = new MenuFixture();
        RateSystem.Instance.ShowTheReview();
        f.WaitTop<PopupRating>();
        // Closing the dialog without an answer is enough: having been shown already counts as
        // rated.
        f.Press(Key.Escape);
        var manager = A1.Manager.GameManager.Instance!;
        // One short of the threshold, so the two seconds that follow carry the play time across
        // it.
        manager.TimeGamePlayed = A1.Manager.GameManager.RatingPromptAfter - 1;
        f.Advance(2);
        // Proves the threshold was really passed, so the missing prompt is due to the rating and
        // not to too little time.
        Assert.True(manager.isEnoughTime);
        Assert.DoesNotContain(f.Popups.stackPopupBase, p => p.PopupType == PopupType.Popup_Common);
    }
}

[Collection("Log")]
public class CameraShortcutsWhileTypingTests
{
    [Fact]
    public void LettersTypedIntoTheRatingLineAreNotCameraShortcuts()
    {
        using var f = new MenuFixture();
        int attacks = 0;
        MenuUI.Instance!.OnAttack += () => attacks++;
        // First shows that A does attack on the camera page; without this, the unchanged count at
        // the end would mean nothing.
        f.Press(Key.A);
        Assert.Equal(1, attacks);

        RateSystem.Instance.ShowTheReview();
        var rating = f.WaitTop<PopupRating>();
        // Enter is ready to answer "Not now", but not while the player types.
        Assert.Same(rating._btnLater.optButton, UISelection.Current);
        UISelection.Select(rating._fieldComment);
        // A real key press delivers both a key and its text, so both are injected: the field must
        // take the text, and the shortcut must ignore the key.
        f.Game.Host.InjectKey(Key.A);
        f.Game.Host.InjectText("a");
        f.Step(3);
        // With the field selected, Enter must not press "Not now", so the dialog stays on top.
        f.Press(Key.Enter);
        f.Advance(0.5);
        Assert.Equal(1, attacks);
        Assert.Equal("a", rating._fieldComment.Value);
        Assert.Same(rating, f.Top);
    }
}
