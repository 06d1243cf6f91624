/*
 * Boots the whole game into the camera scene through MenuFixture and plays its menu as a user
 * would, by button label, pointer and keyboard. The menu has three pages: 0 for the cards, 1 for
 * the camera, where it opens, and 2 for the life points. Results are read from the page index, the
 * popup stack, captured log lines and the recorded browser openings. The fixture has already
 * dismissed the version alert unless a test asks to keep it, so a test normally starts with the
 * menu on top.
 */
using System.Reflection;
using Extentions.Enums;
using Tavro.Engine;
using Tavro.Manager;
using Tavro.MVC;
using Tavro.Service;
using Tavro.UI;

namespace Tavro.Game.Tests.Ui.Camera;

[Collection("Log")]
public class PopupMenuTests
{
    [Theory]
    [InlineData("Cards", 0, "Camera_CardListButton_Tap")]
    [InlineData("Life Points", 2, "Camera_Caculator_Tab")]
    public void PageButtonOfTheShownPageMovesNothingAndLogsNothingButStillSendsItsEvent(string tab, int page, string evt)
    {
        using var f = new MenuFixture();
        f.Driver.Click(tab);
        f.Advance(0.5);
        Assert.Equal(page, f.Menu.IndexPage);
        Assert.Equal(1, f.Log.Count("Move to screen " + page));
        // Taken once the scroll has settled, so that the exact comparison after the second click
        // is meaningful.
        float x = f.Menu._scrollSnap.Content!.AnchoredPosition.X;

        f.Driver.Click(tab);
        f.Advance(0.5);
        Assert.Equal(1, f.Log.Count("Move to screen "  + page));
        Assert.Equal(x, f.Menu._scrollSnap.Content!.AnchoredPosition.X);
        // The event counts taps, not moves: two clicks give two events but only one "Move to
        // screen" line.
        Assert.Equal(2, f.Events(evt));
    }

    [Fact]
    public void OpeningMovesToTheCameraPageAndShowsTheVersionAlertWhileRemoteConfigIsNotFetched()
    {
        using var f = new MenuFixture(dismissAlert: false);
        Assert.Equal(1, f.Log.Count("Move to screen 1"));
        Assert.False(f.Menu._scrollSnap.FreeDrag);
        var alert = f.WaitTop<PopupCommon>();
        Assert.Equal(("ALERT", "Your game version is out of date. Let's update game."), (alert._txtTitle.Value, alert._txtContent.Value));

        // Update opens the page but leaves the alert up; only Skip takes it away.
        f.Driver.Click("Update");
        Assert.Single(f.Opened);
        Assert.Same(alert, f.Top);
        f.Driver.Click("Skip");
        f.Advance(0.5);
        Assert.Same(f.Menu, f.Top);
    }

    [Fact]
    public void WhileTheLatestVersionIsUnknownTheAlertComesOnceALaunchNotAtEveryVisit()
    {
        using var f = new MenuFixture();
        // Leaving for the other scene and returning opens the camera menu a second time within the
        // same launch. The fixture already used up the one alert on the first visit.
        f.Game.Manager.LoadScene(Tavro.Utils.SceneName.SceneMenu, 0);
        Assert.True(f.Game.RunUntil(() => SceneManager.ActiveSceneName == Tavro.Utils.SceneName.SceneMenu, 10), "no runner menu");
        f.Game.Manager.LoadScene(Tavro.Utils.SceneName.SceneCamera, 0);
        f.Game.BootToCamera();
        Assert.True(f.Game.RunUntil(() => f.Menu is { IsPopupInited: true } && f.Menu.IndexPage == 1), "the camera menu did not open again");
        // Gives a late alert time to appear before the stack is found empty.
        f.Advance(1);
        Assert.Empty(f.Popups.stackPopupBase.OfType<PopupCommon>());
    }

    [Fact]
    public void WithoutTheContentSetTheAlertOffersARestartThatQuits()
    {
        using var f = new MenuFixture();
        typeof(AddressableManager).GetProperty(nameof(AddressableManager.IsR18))!.SetValue(AddressableManager.Instance, false);
        // The menu has already opened once in the fixture, so its opening checks are run again by
        // hand to see the changed flag.
        f.Menu.FirstCall();
        var alert = f.WaitTop<PopupCommon>();
        Assert.Equal("Alert", alert._txtTitle.Value);
        Assert.False(alert._btnOption2.GameObject.ActiveSelf);
        f.Driver.Click("Restart App");
        // Quitting shows up as a log line here, so the test can go on and count it.
        Assert.Equal(1, f.Log.Count("Quit requested"));
    }

    [Fact]
    public void MusicToggledTwicePlaysAgainWithTheOnLook()
    {
        using var f = new MenuFixture();
        var sound = SoundManager.Instance!;
        f.Advance(0.2);
        Assert.True(sound.bgSource.IsPlaying);
        // The driver finds the button by its current label, so the next click on "Music off" works
        // only if the label changed with the sound.
        f.Driver.Click("Music on");
        Assert.False(sound.bgSource.IsPlaying);
        Assert.Equal("Music off", f.Menu._btnMusic.Text);
        f.Driver.Click("Music off");
        Assert.True(sound.bgSource.IsPlaying);
        Assert.True(f.Menu.IsOnMusic);
        Assert.Equal(("Music on", f.Menu._sprOn), (f.Menu._btnMusic.Text, f.Menu._btnMusic.Image!.Color));
    }

    [Fact]
    public void BackKeyIsIgnoredAndThePagesTurnByKeyboard()
    {
        using var f = new MenuFixture();
        f.Press(Key.Escape);
        Assert.Same(f.Menu, f.Top);
        Assert.True(f.Menu.GameObject.ActiveSelf);

        f.Press(Key.PageDown);
        Assert.Equal(2, f.Menu.IndexPage);
        // Page 2 is the last one, so a further PageDown stays there and, as the event counts below
        // show, sends nothing.
        f.Press(Key.PageDown);
        Assert.Equal(2, f.Menu.IndexPage);
        f.Press(Key.Left);
        Assert.Equal(1, f.Menu.IndexPage);
        f.Press(Key.PageUp);
        Assert.Equal(0, f.Menu.IndexPage);
        Assert.Equal(1, f.Events("Camera_CardListButton_Tap"));
        // The sum is 2 and the cards event accounts for one, so the calculator event was sent
        // exactly once. Coming back to the camera page adds neither.
        Assert.Equal(2, f.Events("Camera_Caculator_Tab") + f.Events("Camera_CardListButton_Tap"));
    }

    [Fact]
    public void PagesOutOfViewTakeNoKeyboardSelection()
    {
        using var f = new MenuFixture();
        var reach = Navigation.Reachable(World.Current);
        Assert.Contains(reach, s => s.GameObject.Name == "BtnAttack");
        Assert.DoesNotContain(reach, s => s.Transform.IsChildOf(f.Menu._caculatorView.Transform));
        Assert.DoesNotContain(reach, s => s.Transform.IsChildOf(f.Menu._cardInfoView.Transform));

        // Tab walks to Attack; Enter presses it.
        int attacks = 0;
        MenuUI.Instance!.OnAttack += () => attacks++;
        // Bounded by the number of reachable controls, so a broken Tab order ends in a failed
        // assertion and not in an endless loop.
        for (int i = 0; i < reach.Count && UISelection.Current?.GameObject.Name != "BtnAttack"; i++) f.Press(Key.Tab);
        f.Press(Key.Enter);
        Assert.Equal(1, attacks);
    }

    [Fact]
    public void AttackAndRotateReachTheMonstersThroughTheMenusRelay()
    {
        using var f = new MenuFixture();
        var relay = MenuUI.Instance!;
        var calls = new List<string>();
        relay.OnAttack += () => calls.Add("attack");
        relay.OnRotate += on => calls.Add(on ? "rotate" : "stop");
        f.Driver.Click("Attack");

        var rotate = f.Menu._btnRotate.GameObject;
        // Rotate is a hold button: the pointer goes down and stays down for five frames. That must
        // give one "rotate", not one per frame, and "stop" comes only on release.
        f.Game.Host.SetPointer(Canvas.ToPixels(rotate.RectTransform.CanvasRect.Center), true);
        f.Step(5);
        Assert.Equal(["attack", "rotate"], calls);
        f.Game.Host.SetPointer(Canvas.ToPixels(rotate.RectTransform.CanvasRect.Center), false);
        f.Step(2);
        Assert.Equal(["attack", "rotate", "stop"], calls);
        // Working with the pointer leaves no control selected for the keyboard.
        Assert.Null(UISelection.Current);

        int cleared = 0;
        // Clear is announced by GameController, not by the MenuUI relay used above.
        GameController.Instance.OnClearMonter += () => cleared++;
        f.Driver.Click("Clear");
        Assert.Equal(1, cleared);
    }

    [Fact]
    public void DeleteProfileAsksFirstAndCancelKeepsTheProfile()
    {
        using var f = new MenuFixture();
        var path = ProfileService.DefaultPath;
        // The profile has to exist first, or finding it after Cancel and missing it after Delete
        // would prove nothing.
        Assert.True(File.Exists(path));
        f.Driver.Click("Delete profile");
        var ask = f.WaitTop<PopupCommon>();
        Assert.Equal(PopupMenu.DeleteTitle, ask._txtTitle.Value);
        Assert.Equal(UiKit.Danger, ask._btnOption1.optImage!.Color);
        // Enter gives Cancel: the irreversible choice is never the default.
        f.Press(Key.Enter);
        // A long wait, so that a deletion or quit begun by mistake has time to show.
        f.Advance(1.5);
        Assert.True(File.Exists(path));
        Assert.Same(f.Menu, f.Top);

        // The same refusal again, this time through a click on Cancel; neither route may delete or
        // quit.
        f.Driver.Click("Delete profile");
        f.WaitTop<PopupCommon>();
        f.Driver.Click("Cancel");
        f.Advance(1.5);
        Assert.True(File.Exists(path));
        Assert.Equal(0, f.Log.Count("Quit requested"));
        Assert.Equal(0, f.Log.Count("Done Delete"));

        f.Driver.Click("Delete profile");
        f.WaitTop<PopupCommon>();
        f.Driver.Click("Delete");
        f.Advance(0.5);
        Assert.False(File.Exists(path));
        Assert.Equal(1, f.Log.Count("Done Delete"));
        // The file is gone after half a second, but the quit is looked for only at 1.7 seconds,
        // which leaves room for a delay between the two.
        f.Advance(1.2);
        Assert.Equal(1, f.Log.Count("Quit requested"));
    }

    [Fact]
    public void HintOpensOverTheMenuAndClosingItLeavesTheMenuAsItWas()
    {
        using var f = new MenuFixture();
        f.Driver.Click("Hint");
        f.WaitTop<PopupHint>();
        f.Press(Key.Escape);
        f.Advance(0.5);
        Assert.Same(f.Menu, f.Top);
        Assert.Equal(1, f.Menu.IndexPage);

        // Its card list is the menu's own Cards page, not a web page.
        f.Driver.Click("Hint");
        f.WaitTop<PopupHint>();
        // This one click closes the hint and turns the menu underneath to page 0.
        f.Driver.Click("Card list");
        f.Advance(0.6);
        Assert.Same(f.Menu, f.Top);
        Assert.Equal(0, f.Menu.IndexPage);
        Assert.Empty(f.Opened);
    }

    [Fact]
    public void OnTheCalculatorTheKeyboardStaysOnTheAskBoardOrTheKeypadWhileOneIsOpen()
    {
        using var f = new MenuFixture();
        f.Press(Key.PageDown);
        f.Advance(0.5);
        var p = f.Menu._caculatorView._listPlayerView[0];
        p._listItemOption.Single(o => o.Value == 500)._btnClick.Click();
        f.Advance(0.6);
        // An exact list: while the ask board is open, nothing else on the page may be reached, and
        // Accept comes before Close.
        Assert.Equal(["BtnAccept", "BtnClose"], Navigation.Reachable(World.Current).Select(s => s.GameObject.Name));
        // The first Tab lands on Accept, so Enter applies the -500 and the total becomes 7500.
        f.Press(Key.Tab);
        f.Press(Key.Enter);
        f.Advance(1.1);
        Assert.Equal(7500, p.LifePoint);

        // Panel 0 was used last, so the keypad opens for it and Enter takes off 300: 7500 - 300 =
        // 7200.
        f.Type("300");
        Assert.True(f.Menu._caculatorView.Keypad.IsOpen);
        Assert.All(Navigation.Reachable(World.Current), s => Assert.True(s.Transform.IsChildOf(f.Menu._caculatorView.Keypad.Transform)));
        f.Press(Key.Enter);
        f.Advance(1.1);
        Assert.Equal(7200, p.LifePoint);
        // With the keypad closed, the page's own controls can be reached again.
        Assert.Contains(Navigation.Reachable(World.Current), s => s.GameObject.Name == "BtnUndo");
    }
}
