/*
 * Drives the calculator page through its buttons, keypad and timer on a test canvas and checks the
 * life points, history and texts that result. The tests build a CalculatorFixture, except the
 * halving one, which works on a bare DuelState. The duel sits in the static DuelState.Current, so
 * the fixture replaces it before building the view and again on disposal, and no duel passes from
 * one test to the next. An applied change is counted onto the panel over one second of game time,
 * so tests advance about 1.1 seconds before they read a final total.
 */
using Tavro.Engine;
using Tavro.Game.Tests.Ui;
using Tavro.UI;
using Tavro.View;

namespace Tavro.Game.Tests.Ui.Camera;

/// <summary>The calculator page alone on a test canvas, with a fresh duel each time.</summary>
public sealed class CalculatorFixture : IDisposable
{
    /// <summary>
    /// The initializer runs before the constructor body, so the canvas already exists when the page
    /// is parented to it.
    /// </summary>
    public UiFixture Ui { get; } = new();
    public CaculatorView View { get; }

    public CalculatorFixture(int players = 2, bool keepsDuel = false)
    {
        // Must come before InitCaculator: with keepsDuel set, that call would carry on with
        // whatever duel an earlier test left in the static.
        DuelState.Current = new DuelState();
        var page = GameObject.CreateUI("Page", Ui.Ui.Transform);
        page.RectTransform.Stretch();
        View = CaculatorView.Build(page.Transform, players);
        // Set before InitCaculator, which goes by this setting when it decides between keeping the
        // duel and starting afresh.
        View.Settings = new CalculatorSettings { CalculatorKeepsDuel = keepsDuel };
        Ui.Step();
        View.InitCaculator(1);
        Ui.Step();
    }

    /// <summary>
    /// The index is zero-based while the names count from one, so P(0) is "Player 1".
    /// </summary>
    public Player P(int i) => View._listPlayerView[i];
    public void Click(string path) => Ui.Driver.Click(path);
    public void Advance(double s) => Ui.Advance(s);

    /// <summary>Chooses a preset and applies it through the ask board.</summary>
    public void Apply(Player p, int amount)
    {
        // The amount carries its own sign, so the panel's add or subtract mode plays no part here:
        // -500 subtracts in either mode.
        p.OnUpdateValue(amount);
        Ui.Step();
        p._btnAccept.Click();
    }

    public void Dispose()
    {
        DuelState.Current = new DuelState();
        Ui.Dispose();
    }
}

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because
/// these tests write statics such as DuelState.Current and UISound.PlaySoundFx.
/// </summary>
[Collection("Log")]
public class CalculatorTests
{
    [Fact]
    public void EveryPanelStartsAt8000InSubtractModeNamedByItsPlace()
    {
        using var f = new CalculatorFixture(players: 3);
        Assert.Equal(["Player 1", "Player 2", "Player 3"], f.View._listPlayerView.Select(p => p._txtPlayerName.Value));
        Assert.All(f.View._listPlayerView, p => Assert.Equal((8000, "8000", false), (p.LifePoint, p._txtLifePoint.Value, p.IsAddOption)));
    }

    [Theory]
    [InlineData(true, "+500")]
    [InlineData(false, "-500")]
    public void AskBoardShowsTheChosenPresetWithItsSign(bool add, string shown)
    {
        using var f = new CalculatorFixture();
        var p = f.P(0);
        // Panels start in subtract mode, so only the add case has to switch.
        if (add) p._btnAdd.Click();
        var preset = p._listItemOption.Single(o => o.Value == 500);
        Assert.Equal(shown, preset._btnClick.Text);
        preset._btnClick.Click();
        Assert.Equal((shown, true), (p._txtValueAdd.Value, p.IsAskBoardShown));
        // The shown flag flips on the click itself, while the fade has not begun; the board is
        // opaque only half a second later.
        Assert.Equal(0f, p._boardAskCanvasGroup.Alpha);
        f.Advance(0.5);
        Assert.Equal(1f, p._boardAskCanvasGroup.Alpha, 3);
        // Choosing a preset only asks. The total stays at 8000 until Accept, and Close drops the
        // choice.
        Assert.Equal(8000, p.LifePoint);
        p._btnClose.Click();
        f.Advance(0.6);
        Assert.Equal(8000, p.LifePoint);
        Assert.False(p.IsAskBoardShown);
    }

    [Fact]
    public void ApplyingCountsWithOutCircOverOneSecondAndNeverGoesBelowZero()
    {
        using var f = new CalculatorFixture();
        var p = f.P(0);
        f.Apply(p, -7700);
        // Out-circ at t = 0.25 is sqrt(1 - 0.75²), about 0.66, so some 5090 of the 7700 are gone
        // and the panel shows about 2900. A straight line would still show 6075, outside the
        // range.
        f.Advance(0.25);
        // out-circ runs well ahead of a straight line: about two thirds of the way at a quarter of the time.
        Assert.InRange(p.LifePoint, 8000 - (int)(0.72 * 7700), 8000 - (int)(0.6 * 7700));
        f.Advance(0.8);
        Assert.Equal(300, p.LifePoint);
        // 300 - 1000 would be -700; both the panel and the duel stop at 0.
        f.Apply(p, -1000);
        f.Advance(1.1);
        Assert.Equal((0, "0"), (p.LifePoint, p._txtLifePoint.Value));
        Assert.Equal(0, f.View.Duel.LifePoint(0));
    }

    [Fact]
    public void AcceptingTwiceQuicklyStartsTheSecondFromTheFirstsEnd()
    {
        using var f = new CalculatorFixture();
        var p = f.P(1);
        f.Apply(p, -1000);
        // A tenth of a second leaves the first count unfinished, at roughly 7560. Had the second
        // started from there, the range check below would fail.
        f.Advance(0.1);
        f.Apply(p, -500);
        // The first count was completed at once: the second starts from 7000.
        f.Ui.Step();
        Assert.InRange(p.LifePoint, 6500, 7000);
        f.Advance(1.1);
        Assert.Equal(6500, p.LifePoint);
    }

    [Fact]
    public void ResetIsImmediateAndUndoAfterItGivesBackTheOldValues()
    {
        using var f = new CalculatorFixture();
        var p = f.P(0);
        f.Apply(p, -2000);
        f.Advance(1.1);
        p._btnReset.Click();
        // Read without advancing time, because a reset skips the one-second count.
        Assert.Equal((8000, "8000"), (p.LifePoint, p._txtLifePoint.Value));
        // Undo walks back one entry at a time: first the reset (to 6000), then the -2000 (to
        // 8000). With nothing left to take back the button goes dead.
        f.View._btnUndo.Click();
        Assert.Equal(6000, p.LifePoint);
        f.View._btnUndo.Click();
        Assert.Equal(8000, p.LifePoint);
        Assert.False(f.View._btnUndo.Interactable);

        f.Apply(f.P(1), -300);
        f.Advance(1.1);
        f.View._btnNewDuel.Click();
        Assert.Equal([8000, 8000], f.View._listPlayerView.Select(x => x.LifePoint));
        // A new duel is one undo step for the whole table, so a single click brings back both 8000
        // and 7700.
        f.View._btnUndo.Click();
        Assert.Equal([8000, 7700], f.View._listPlayerView.Select(x => x.LifePoint));
    }

    [Theory]
    [InlineData(8000, 4000)]
    [InlineData(7999, 4000)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void HalvingRoundsUp(int from, int half)
    {
        var duel = new DuelState();
        // A new duel starts at 8000, so the difference brings the player to the wanted total: 7999
        // needs -1, and 0 needs -8000.
        duel.Apply(0, from - 8000);
        Assert.Equal(half, duel.Halve(0));
    }

    [Fact]
    public void TheLastPanelAboveZeroIsNamedTheWinnerUntilUndo()
    {
        using var f = new CalculatorFixture(players: 3);
        f.Apply(f.P(0), -9000);
        f.Advance(1.1);
        // Player 1 is out, but two panels are still above zero, so nobody is named yet.
        Assert.Equal("", f.View._txtLastRoll.Value);
        f.Apply(f.P(2), -8000);
        f.Advance(1.1);
        Assert.Equal("Player 2 wins!", f.View._txtLastRoll.Value);
        // Undo lifts Player 3 above zero again, which leaves two players in the duel and must
        // clear the winner text.
        f.View.Undo();
        f.Advance(0.1);
        Assert.Equal("", f.View._txtLastRoll.Value);
    }

    [Fact]
    public void CoinAndDieGoToTheHistoryAndUndoSkipsThem()
    {
        using var f = new CalculatorFixture();
        f.View.Duel.Random = new Random(3);
        f.Apply(f.P(0), -100);
        f.View._btnCoin.Click();
        f.View._btnDie.Click();
        // The history runs oldest first: the life change, then the coin, then the die.
        var texts = f.View.Duel.History.Select(e => e.Text).ToList();
        Assert.Equal(3, texts.Count);
        Assert.Matches("^Coin: (heads|tails)$", texts[1]);
        Assert.Matches("^Die: [1-6]$", texts[2]);
        Assert.Contains(texts[2], f.View._txtHistory.Value);
        // Undo passes over the die and the coin to reach the -100 and removes only that entry,
        // which leaves the two rolls.
        f.View._btnUndo.Click();
        Assert.Equal(8000, f.P(0).LifePoint);
        Assert.Equal(2, f.View.Duel.History.Count);
    }

    [Fact]
    public void TypedDigitsOpenTheKeypadForTheLastPanelAndEnterAppliesInItsMode()
    {
        using var f = new CalculatorFixture();
        var p = f.P(1);
        // Using this panel makes it the last one touched, and that is how the typed digits below
        // find their target.
        p._btnHalve.Click();
        f.Advance(1.1);
        Assert.Equal(4000, p.LifePoint);
        // The digits that open the keypad are also its first input, so "12" is not lost.
        f.Ui.Game.Host.InjectText("12");
        f.Ui.Step(2);
        Assert.True(f.View.Keypad.IsOpen);
        Assert.Same(p, f.View.Keypad.Target);
        // The x is dropped, giving "1250"; Backspace then leaves "125". Enter subtracts because
        // the panel is still in subtract mode: 4000 - 125 = 3875.
        f.Ui.Game.Host.InjectText("50x");
        f.Ui.Step(2);
        f.Ui.PressKey(Key.Backspace);
        Assert.Equal("125", f.View.Keypad.Amount);
        f.Ui.PressKey(Key.Enter);
        Assert.False(f.View.Keypad.IsOpen);
        f.Advance(1.1);
        Assert.Equal(3875, p.LifePoint);

        f.View.OpenKeypad(f.P(0), "300");
        f.Advance(0.3);
        // Add applies the amount by itself, without Enter and despite the panel's subtract mode:
        // 8000 + 300 = 8300.
        f.Ui.Driver.Click("Add");
        f.Advance(1.1);
        Assert.Equal(8300, f.P(0).LifePoint);
        f.View.OpenKeypad(f.P(0), "5");
        f.Ui.PressKey(Key.Escape);
        Assert.False(f.View.Keypad.IsOpen);
    }

    [Fact]
    public void TheDuelIsKeptForTheNextOpeningWhenTheSettingSaysSo()
    {
        using var f = new CalculatorFixture(keepsDuel: true);
        f.Apply(f.P(0), -1500);
        f.Advance(1.1);
        // A second call stands for opening the page again; the total and the history entry both
        // survive it.
        f.View.InitCaculator(1);
        Assert.Equal(6500, f.P(0).LifePoint);
        Assert.Single(f.View.Duel.History);

        f.View.Settings = new CalculatorSettings { CalculatorKeepsDuel = false };
        f.View.InitCaculator(1);
        Assert.Equal(8000, f.P(0).LifePoint);
        Assert.Empty(f.View.Duel.History);
    }

    [Fact]
    public void TimerLengthChangesOnlyBeforeItStartsAndItRingsOnceAtTheEnd()
    {
        using var f = new CalculatorFixture();
        var sounds = new List<Tavro.Service.TypeSound>();
        // The sound hook is static, so the finally block clears it; otherwise later tests would
        // keep adding to this list.
        UISound.PlaySoundFx = sounds.Add;
        try
        {
            f.View._btnTimerLess.Click();
            Assert.Equal(35, f.View.Duel.Timer.LengthMinutes);
            f.View.Duel.Timer.SetLength(1);
            f.View._btnTimer.Click();
            Assert.Equal("Pause", f.View._btnTimer.Text);
            // The timer is running now, so More must leave the length at one minute.
            f.View._btnTimerMore.Click();
            Assert.Equal(1, f.View.Duel.Timer.LengthMinutes);
            f.Advance(30);
            Assert.Equal("00:30", f.View._txtTimer.Value);
            f.View._btnTimer.Click();
            // Ten seconds pass while paused, and the display must not move.
            f.Advance(10);
            Assert.Equal("00:30", f.View._txtTimer.Value);
            f.View._btnTimer.Click();
            // 31 seconds overshoot the 30 that remain: the display stops at 00:00, and the extra
            // second after it would reveal a repeated ring.
            f.Advance(31);
            Assert.Equal("00:00", f.View._txtTimer.Value);
            f.Advance(1);
            Assert.Single(sounds, s => s == Tavro.Service.TypeSound.level_up);
            Assert.Equal("Time!", f.View._btnTimer.Text);
        }
        finally { UISound.PlaySoundFx = null; }
    }
}
