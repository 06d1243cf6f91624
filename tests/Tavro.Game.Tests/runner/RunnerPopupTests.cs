/*
 * Checks the win, lose and pause popups through a RunnerPopupFixture, which has the real
 * controller but a fake run and a fake battle time. A test asks GameController for a popup,
 * advances through its opening fade, clicks a button or presses a key, and then reads the popup's
 * texts, the logged events, the scene requests or the time scale. The fade matters: the result
 * events and the lose countdown wait for its end, so the advances before a click or check are part
 * of the test.
 */
using Extentions.Enums;
using Tavro.Engine;
using Tavro.MVC;
using Tavro.UI;
using Tavro.Utils;

namespace Tavro.Game.Tests.Runner;

[Collection("Log")]
public class RunnerPopupTests
{
    private static GameModel Model => GameModel.Instance;

    /// <summary>Every text a count-up wrote, one per frame, until its final value stays.</summary>
    private static List<string> Watch(RunnerPopupFixture f, Text text, double seconds)
    {
        var seen = new List<string>();
        double until = f.Game.Host.Clock.Now + seconds;
        while (f.Game.Host.Clock.Now < until)
        {
            f.Game.Step();
            // Only changes are kept, so a value that stands for many frames appears once and the
            // last entry is the final text.
            if (seen.Count == 0 || seen[^1] != text.Value) seen.Add(text.Value);
        }
        return seen;
    }

    /// <summary>
    /// The timer drops whole hours and fractions of a second: 3725.9 is 3600 + 125.9, shown as
    /// 02:05. Gold keeps its fraction at the end, so 150.5 is shown in full while 100.0 reads 100.
    /// </summary>
    [Theory]
    [InlineData(7, 150.5, 3725.9f, "150.5", "02:05", "7")]
    [InlineData(0, 100.0, 65f, "100", "01:05", "0")]
    [InlineData(3, 0.0, 0.4f, "0", "00:00", "3")]
    public void WinCountsUpInWholeNumbersAndEndsOnTheExactResult(int cards, double gold, float time, string goldText, string timeText, string cardText)
    {
        using var f = new RunnerPopupFixture();
        GameController.Instance.RequestShowPopupWin(cards, gold, time);
        var win = Assert.IsType<PopupWin>(f.Top);
        Assert.Equal(("00:00", "0", "0"), (win._txtTimer.Value, win._txtGold.Value, win._txtCard.Value));
        // After 0.45 seconds the gold still reads 0; the 0.8 seconds watched below cover the whole
        // climb.
        f.Advance(0.45);
        Assert.Equal("0", win._txtGold.Value);

        var golds = Watch(f, win._txtGold, 0.8);
        // The last entry is left out of the steps below because it may be fractional, like 150.5;
        // parsing relies on the en-US culture the fixture sets.
        Assert.Equal(goldText, golds[^1]);
        // On the way up only whole numbers show, never going back.
        var steps = golds.Take(golds.Count - 1).Select(double.Parse).ToList();
        Assert.All(steps, v => Assert.Equal(Math.Floor(v), v));
        Assert.Equal(steps.OrderBy(v => v), steps);
        Assert.Equal(timeText, win._txtTimer.Value);
        Assert.Equal(cardText, win._txtCard.Value);
        Assert.True(win.IsPopupInited);
    }

    [Fact]
    public void WinSendsItsResultEventsOnceTheFadeEnds()
    {
        using var f = new RunnerPopupFixture();
        // Comes back as lose_replay 2 in the event; the oil 9 and shield 2 match FakeRun, while
        // cards and time are the arguments of the next call.
        Model.TotalTimeReplayed = 2;
        GameController.Instance.RequestCompleteMap(4, 80.25f);
        f.Advance(0.3);
        Assert.Empty(f.Events("PlayGame_Result_Display"));
        f.Advance(0.4);
        Assert.Equal(["Event PlayGame_Result_Display car_type 0 map_level 0 result_type Win gold_collect 100 card_collect 4 oil_collect 9 lose_replay 2 shield_action 2"],
            f.Events("PlayGame_Result_Display"));
        Assert.Equal(["Event FirstOpen_Result_Display gold 100 timeplay 80.25 card 4"], f.Events("FirstOpen_Result_Display"));
        Assert.Single(f.Events("FirstSession_Result_Display"));
        Assert.Equal(1, Prefs.GetInt("FirstOpen_Result_Display"));
    }

    /// <summary>
    /// Columns: the popup, the label of its replay button, how much the click adds to
    /// TotalTimeReplayed, and the position_tap in the event.
    /// </summary>
    public static TheoryData<PopupType, string, int, string> Replays => new()
    {
        { PopupType.Popup_Win, "Replay", 0, "Popup_Win" },
        { PopupType.Popup_Lose, "Retry", 1, "Popup_Lose" },
        { PopupType.Popup_Pause, "Replay", 1, "Popup_Pause" },
    };

    [Theory]
    [MemberData(nameof(Replays))]
    public void ReplayRidesTheMapAgainAndOnlyLoseAndPauseCountIt(PopupType type, string label, int counted, string position)
    {
        using var f = new RunnerPopupFixture();
        // Starting at 5 rather than 0 would also reveal a reset: after a win it must still be 5,
        // after a loss or pause 6.
        Model.TotalTimeReplayed = 5;
        if (type == PopupType.Popup_Win) GameController.Instance.RequestShowPopupWin(1, 100, 30);
        else if (type == PopupType.Popup_Lose) GameController.Instance.RequestLoseGame();
        else GameController.Instance.RequestShowPopupPause();
        f.Advance(0.6);
        f.Driver.Click(label);
        f.Game.Step(2);

        Assert.Equal(5 + counted, Model.TotalTimeReplayed);
        Assert.Equal(1, f.SceneRequests(SceneName.SceneMiniGame));
        Assert.Equal([$"Event PlayGame_ReplayButton_Tap position_tap {position}"], f.Events("PlayGame_ReplayButton_Tap"));
        // Whatever paused the run, the replay starts unpaused.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void TheLosePopupKeepsItsButtonsCloseUnderTheOfferAndTheLostLine()
    {
        using var f = new RunnerPopupFixture();
        GameController.Instance.RequestLoseGame();
        var lose = Assert.IsType<PopupLose>(f.Top);
        f.Advance(0.5);
        var board = lose._rectBoard!.CanvasRect;
        // Canvas y grows upwards: the row's top is its YMax, the state's lowest element its smallest Y.
        float rowTop = Math.Max(lose._btnMap.RectTransform.CanvasRect.YMax, lose._btnRetry.RectTransform.CanvasRect.YMax);
        void Check(GameObject state)
        {
            Assert.True(state.ActiveSelf);
            var parts = state.GetComponentsInChildren<Graphic>().Select(g => g.RectTransform.CanvasRect).ToList();
            float lowest = parts.Min(r => r.Y);
            // A rectangle equal to its own intersection with the board lies wholly inside it.
            Assert.All(parts, r => Assert.True(r.Intersect(board) == r, $"{r} leaves the board {board}"));
            // The gap runs from the state's lowest element down to the higher of the two buttons,
            // 10 to 90 canvas units; rowTop was measured once and serves both states.
            Assert.InRange(lowest - rowTop, 10, 90);
        }
        Check(lose._objContinueGame);
        f.Advance(PopupLose.CountdownSeconds + 0.5);
        Check(lose._objLosedGame);
        Assert.True(lose._btnMap.GameObject.ActiveSelf && lose._btnRetry.GameObject.ActiveSelf);
    }

    [Fact]
    public void LoseCountdownReadsFourToZeroOnTheFrameClockWhileTheGameIsPaused()
    {
        using var f = new RunnerPopupFixture();
        GameController.Instance.RequestLoseGame();
        var lose = Assert.IsType<PopupLose>(f.Top);
        f.Advance(0.5);
        Assert.True(f.Battle.Paused);
        Assert.True(lose._objContinueGame.ActiveSelf);
        Assert.False(lose._objLosedGame.ActiveSelf);

        // Each change of the text and when it came, on the frame clock.
        var readings = new List<(double At, string Text)>();
        // Taken after the fade, so reading times count from about where the countdown starts.
        double opened = f.Game.Host.Clock.Now;
        string last = lose._txtTimer.Value;
        while (f.Game.Host.Clock.Now - opened < 5.5)
        {
            f.Game.Step();
            // The assignment inside the tuple also moves last on, so each text is recorded once.
            if (lose._txtTimer.Value != last) readings.Add((f.Game.Host.Clock.Now - opened, last = lose._txtTimer.Value));
            if (readings.Count < 5) Assert.True(lose._objContinueGame.ActiveSelf, $"offer gone after {readings.Count} readings");
        }
        double frame = f.Game.Host.FrameStep;
        // Reading i belongs at i + 1 seconds, so 4 is due at 1 and 0 at 5; one frame early to two
        // and a half late is allowed.
        for (int i = 0; i < readings.Count; i++) Assert.InRange(readings[i].At, i + 1 - frame, i + 1 + 2.5 * frame);
        Assert.Equal(["4", "3", "2", "1", "0"], readings.Select(r => r.Text));
        f.Game.Step(2);
        Assert.True(lose._objLosedGame.ActiveSelf);
        Assert.False(lose._objContinueGame.ActiveSelf);
        Assert.True(f.Battle.Paused);
        Assert.Equal(["Event PlayGame_Result_Display car_type 0 map_level 0 result_type Lose gold_collect 0 card_collect 4 oil_collect 9 lose_replay 0 shield_action 2"],
            f.Events("PlayGame_Result_Display"));
    }

    [Fact]
    public void ALostRunContinuedTwiceShowsThePopupTwiceWithAFreshCountdown()
    {
        using var f = new RunnerPopupFixture();
        for (int round = 1; round <= 2; round++)
        {
            GameController.Instance.RequestLoseGame();
            var lose = Assert.IsType<PopupLose>(f.Top);
            f.Advance(0.5);
            // From 5, the text turns to 4 after one second and 3 after two. Reading 3 in the
            // second round too shows that the countdown began afresh.
            f.Advance(2.02);
            Assert.Equal("3", lose._txtTimer.Value);
            f.Driver.Click("Continue");

            Assert.False(f.Battle.Paused);
            Assert.Null(f.Top);
            Assert.False(lose.GameObject.ActiveSelf);
            Assert.False(lose.IsCountingDown);
            Assert.Equal(round, f.Run.Continues);
            f.Advance(1.5);
        }
        Assert.Equal(2, f.Events("PlayGame_Result_Display").Count);
        Assert.Equal(0, f.SceneRequests(SceneName.SceneMenu) + f.SceneRequests(SceneName.SceneMiniGame));
    }

    [Fact]
    public void ContinueDuringTheOpeningFadeResumesButThePopupStaysAndPausesAgain()
    {
        using var f = new RunnerPopupFixture();
        GameController.Instance.RequestLoseGame();
        var lose = (PopupLose)f.Top!;
        // Still inside the fade: the click sets the time scale to 1, but the fade's end at about
        // half a second sets it to 0 and starts the countdown. The run's own continue is not
        // called.
        f.Advance(0.2);
        lose._btnContinue.Click();
        Assert.Equal([1f], f.Battle.Changes);
        Assert.Same(lose, f.Top);
        f.Advance(0.35);
        Assert.Equal([1f, 0f], f.Battle.Changes);
        Assert.True(lose.IsCountingDown);
        Assert.Equal(0, f.Run.Continues);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.P)]
    public void PauseHoldsTheRunUntilContinueAndEscapeOrPContinues(Key key)
    {
        using var f = new RunnerPopupFixture();
        GameController.Instance.RequestShowPopupPause();
        var pause = Assert.IsType<PopupPause>(f.Top);
        // Opening the popup does not pause at once; the pause comes within the next 0.15 seconds.
        Assert.False(f.Battle.Paused);
        f.Advance(0.15);
        Assert.True(f.Battle.Paused);
        f.Advance(3);
        Assert.Same(pause, f.Top);

        f.PressKey(key);
        Assert.False(f.Battle.Paused);
        Assert.Null(f.Top);
        // Continuing logs the replay button's event without a position and adds nothing to
        // TotalTimeReplayed.
        Assert.Equal(["Event PlayGame_ReplayButton_Tap"], f.Events("PlayGame_ReplayButton_Tap"));
        Assert.Equal(0, Model.TotalTimeReplayed);
    }

    /// <summary>
    /// The actions are lambdas so that GameController.Instance is looked up only once the fixture
    /// exists. Escape stands for the key, other entries for a button's label; there is no Escape
    /// row for pause, where that key continues the run.
    /// </summary>
    public static TheoryData<Action, string, string, string> MapButtons => new()
    {
        { () => GameController.Instance.RequestShowPopupWin(1, 100, 10), "Map", "Popup_Win", "" },
        { () => GameController.Instance.RequestLoseGame(), "Map", "Popup_Lose", "" },
        { () => GameController.Instance.RequestShowPopupPause(), "Menu", "Popup_Pause", "" },
        { () => GameController.Instance.RequestShowPopupWin(1, 100, 10), "Escape", "Popup_Win", "" },
        { () => GameController.Instance.RequestLoseGame(), "Escape", "Popup_Lose", "" },
    };

    [Theory]
    [MemberData(nameof(MapButtons))]
    public void MapButtonsAndEscapeLeaveForTheMapListUnpaused(Action open, string control, string position, string _)
    {
        using var f = new RunnerPopupFixture();
        open();
        f.Advance(0.6);
        if (control == "Escape") f.PressKey(Key.Escape);
        else f.Driver.Click(control);
        f.Game.Step(2);
        Assert.Equal(1, f.SceneRequests(SceneName.SceneMenu));
        Assert.Equal([$"Event PlayGame_MapButton_Display position_tap {position}"], f.Events("PlayGame_MapButton_Display"));
        Assert.Equal(1f, Time.TimeScale);
    }
}
