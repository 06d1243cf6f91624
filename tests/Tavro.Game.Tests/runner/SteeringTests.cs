/*
 * Feeds pointer, keyboard and gamepad input to a running RunnerRig and checks what reaches the
 * bike: steering steps, position, shield and pause. The map is a quiet one of empty rows, so no
 * tile interferes with the ride. Input is set on the host first and takes effect in the frames
 * stepped after it. Pausing is judged by BattleManager's BattleTimeScale, which is 0 while the run
 * is frozen and 1 while it goes on. The last class checks how the runner settings are read from
 * text.
 */
using System.Numerics;
using Extentions.Enums;
using Tavro.DualRunner;
using Tavro.Engine;
using Tavro.MVC;

namespace Tavro.Game.Tests.Runner;

public class SteeringTests
{
    /// <summary>
    /// A presenter that is not an IPopupPresenterOverride becomes null in the cast, and the rig
    /// then keeps the scene's own popups.
    /// </summary>
    private static RunnerRig Quiet(Tavro.UI.IPopupPresenter? popups = null) =>
        new(RunnerRig.Quiet, popups: popups as IPopupPresenterOverride);

    /// <summary>Presses at a pixel, then moves by the given steps one frame each, then lets go.</summary>
    private static void Drag(RunnerRig rig, params Vector2[] steps)
    {
        var at = new Vector2(640, 360);
        rig.Game.Host.SetPointer(at, true);
        // The press gets a frame of its own, so the drag has its origin before the first movement
        // arrives.
        rig.Step();
        foreach (var s in steps)
        {
            at += s;
            rig.Game.Host.SetPointer(at, true);
            rig.Step();
        }
        // Released where the last step ended, so letting go adds no movement.
        rig.Game.Host.SetPointer(at, false);
        rig.Step();
    }

    private static Vector2[] Repeat(Vector2 step, int times) => Enumerable.Repeat(step, times).ToArray();

    [Theory]
    // A 15-pixel swipe does nothing, even released; a slow drag of 21 pixels steers once.
    [InlineData(15, 1, 0)]
    [InlineData(15, 15, 0)]
    [InlineData(21, 1, 1)]
    [InlineData(21, 21, 1)]
    // Slowly, 45 pixels steer twice (21 + 21, the last 3 stay below the threshold).
    [InlineData(45, 1, 2)]
    public void SmallMovementsAccumulateUntilTheyPassTheThreshold(int pixels, int perFrame, int steps)
    {
        using var rig = Quiet();
        var moves = new List<Vector2>();
        // Splits the distance into frame-sized moves and cuts the last one to what is left: 45
        // pixels at 1 a frame are 45 moves, 21 at 21 a frame is one.
        for (int left = pixels; left > 0; left -= perFrame) moves.Add(new Vector2(Math.Min(perFrame, left), 0));
        Drag(rig, moves.ToArray());
        Assert.Equal(steps, rig.Rider.SteerSteps);
        if (steps > 0) Assert.True(rig.Bike.Position.X > 0);
    }

    [Fact]
    public void AVerticalSwipeSteersNothingButStartsTheCountAgain()
    {
        using var rig = Quiet();
        // Up 25 pixels, then right 21: from the old origin that is mostly vertical; from the new one it steers.
        Drag(rig, [.. Repeat(new Vector2(0, -5), 5), .. Repeat(new Vector2(3, 0), 7)]);
        Assert.Equal(1, rig.Rider.SteerSteps);
        Assert.True(rig.Bike.Position.X > 0);
    }

    /// <summary>
    /// The outer lanes lie at -2 and 2, so the limit is 2 + 0.75 = 2.75 on either side.
    /// </summary>
    [Theory]
    [InlineData(Key.Right, 2.75f)]
    [InlineData(Key.D, 2.75f)]
    [InlineData(Key.Left, -2.75f)]
    [InlineData(Key.A, -2.75f)]
    public void SteeringStopsThreeQuartersOfAUnitBeyondTheOuterLanes(Key key, float edge)
    {
        using var rig = Quiet();
        rig.Game.Host.HoldKey(key, true);
        rig.Advance(3);
        Assert.Equal(edge, rig.Bike.Position.X, 2);
        // The rounded comparison above would let a slight overshoot pass; this bound does not.
        Assert.True(MathF.Abs(rig.Bike.Position.X) <= 2.75f + 1e-4f);
    }

    [Fact]
    public void HeldKeysAndTheStickSteerLikeADragOfTheSameLength()
    {
        const int frames = 12;
        float speed = new RunnerSettings().RunnerSteerPixelsPerSecond;
        // Pixels a held key is worth in one frame at 60 frames a second. With the default speed of
        // 3000 that is 50, so 12 frames make a drag of 600 pixels.
        float perFrame = speed / 60f;

        float Dragged()
        {
            using var rig = Quiet();
            Drag(rig, Repeat(new Vector2(perFrame, 0), frames));
            return rig.Bike.Position.X;
        }
        float Held()
        {
            using var rig = Quiet();
            rig.Game.Host.HoldKey(Key.Right, true);
            rig.Step(frames);
            rig.Game.Host.HoldKey(Key.Right, false);
            // Two closing frames make 14 in all, as many as Drag takes with its press and release
            // frames, so the positions can be compared.
            rig.Step(2);
            return rig.Bike.Position.X;
        }
        float Stick(float x, GamepadButtons buttons = GamepadButtons.None)
        {
            using var rig = Quiet();
            rig.Game.Host.SetGamepad(new GamepadState { Connected = true, LeftStickX = x, Buttons = buttons });
            rig.Step(frames);
            rig.Game.Host.SetGamepad(new GamepadState { Connected = true });
            rig.Step(2);
            return rig.Bike.Position.X;
        }

        float drag = Dragged();
        Assert.True(drag > 0.5f, $"a drag moved the bike only {drag}");
        Assert.Equal(drag, Held(), 3);
        Assert.Equal(drag, Stick(1f), 3);
        Assert.Equal(drag, Stick(0f, GamepadButtons.DpadRight), 3);
        // Nine tenths of the dead zone, 0.225 with the default of 0.25, must not move the bike at
        // all.
        Assert.Equal(0f, Stick(new RunnerSettings().RunnerStickDeadZone * 0.9f), 3);
        // The midpoint between the dead zone and a full push: 0.5 + 0.25 / 2 = 0.625. Negative
        // means left, so the bike must move left, but less far than a full push takes it.
        float half = Stick(-(0.5f + new RunnerSettings().RunnerStickDeadZone / 2));
        Assert.True(half < 0 && half > -drag, $"half a push left gave {half}");
    }

    [Fact]
    public void TouchesAndKeysAreIgnoredWhileAPopupIsOpen()
    {
        using var rig = Quiet();
        GameController.Instance.RequestShowPopupPause();
        // Lets the pause popup open fully before input is tried against it.
        rig.Step(20);
        Assert.True(rig.W.Ui.IsExistedScreenOrPopup());
        Drag(rig, Repeat(new Vector2(10, 0), 10));
        rig.Game.Host.HoldKey(Key.Left, true);
        rig.Step(10);
        Assert.Equal(0, rig.Rider.SteerSteps);
        Assert.Equal(0f, rig.Bike.Position.X);
    }

    [Fact]
    public void ThePauseKeyFreezesTheRunAndASecondPressResumesIt()
    {
        using var rig = Quiet();
        rig.Game.Host.PressKey(Key.P);
        rig.Step(20);
        Assert.True(rig.W.Ui.IsExistedScreenOrPopup());
        Assert.Equal(0f, BattleManager.Instance!.BattleTimeScale);
        rig.Game.Host.PressKey(Key.Escape);
        rig.Step(20);
        Assert.False(rig.W.Ui.IsExistedScreenOrPopup());
        Assert.Equal(1f, BattleManager.Instance.BattleTimeScale);
        // The first round resumes with Escape, this one with P itself, so both keys are shown to
        // close the popup.
        rig.Game.Host.PressKey(Key.P);
        rig.Step(20);
        rig.Game.Host.PressKey(Key.P);
        rig.Step(20);
        Assert.Equal(1f, BattleManager.Instance.BattleTimeScale);
    }

    [Fact]
    public void LosingFocusPausesAndComingBackCountsThreeTwoOneBeforeGoingOn()
    {
        using var rig = Quiet();
        rig.Advance(5);
        rig.Game.Host.SetPaused(true);
        rig.Step();
        Assert.Equal(0f, BattleManager.Instance!.BattleTimeScale);
        Assert.Equal("Paused", rig.W.Hud.Notice.Value);
        float oil = rig.Rider.CurrentOil;
        rig.Advance(10);
        // Compared exactly: ten seconds without focus must not burn any oil.
        Assert.Equal(oil, rig.Rider.CurrentOil);
        rig.Game.Host.SetPaused(false);
        rig.Step();
        var seen = new List<string>();
        // Ends when the time scale leaves 0; the limit of 240 frames, four seconds, keeps a count
        // that never finishes from hanging the test.
        for (int i = 0; i < 240 && BattleManager.Instance.BattleTimeScale == 0; i++)
        {
            // Notes a text only when it changes and the panel is visible, so a number shown for
            // many frames is listed once.
            if (rig.W.Hud.NoticePanel.ActiveSelf && (seen.Count == 0 || seen[^1] != rig.W.Hud.Notice.Value)) seen.Add(rig.W.Hud.Notice.Value);
            // No steering during the count.
            rig.Game.Host.HoldKey(Key.Right, true);
            rig.Step();
        }
        rig.Game.Host.HoldKey(Key.Right, false);
        Assert.Equal(["3", "2", "1"], seen);
        Assert.Equal(1f, BattleManager.Instance.BattleTimeScale);
        Assert.False(rig.W.Hud.NoticePanel.ActiveSelf);
        // The key was held through the whole count, including the frame that set the run going
        // again, and none of it may turn into a step.
        Assert.Equal(0, rig.Rider.SteerSteps);
    }

    [Fact]
    public void SpaceAndTheSouthButtonRaiseTheShield()
    {
        using var rig = new RunnerRig(c =>
        {
            // The shield time is set in the tables before the scene is built, so the bike starts
            // with a shield of three seconds.
            c.MotoConfig.ListMotoData.Find(m => m.Id == 0)!.ShieldTime = 3;
            RunnerRig.Quiet(c);
        });
        rig.Advance(4.2);
        rig.Game.Host.PressKey(Key.Space);
        rig.Step(2);
        Assert.True(rig.Rider.IsActiveShield);
        // Long enough for the three seconds of shield and the cooldown after it.
        rig.Advance(8);
        Assert.True(rig.Rider.IsShieldReady, $"shield {rig.Rider.IsActiveShield} left {rig.Rider.CurrentTimeShield} cooldown {rig.Rider.TimeCooldownShield}");
        // The button is down for one frame and then let go, so this is a single press.
        rig.Game.Host.SetGamepad(new GamepadState { Connected = true, Buttons = GamepadButtons.South });
        rig.Step();
        rig.Game.Host.SetGamepad(new GamepadState { Connected = true });
        rig.Step();
        Assert.True(rig.Rider.IsActiveShield);
        Assert.Equal(2, rig.Rider.TotalShieldActived);
    }
}

public class RunnerSettingsTests
{
    /// <summary>
    /// Text that is no number and values out of range both keep the default: "fast" gives 3000, a
    /// dead zone of 2 gives 0.25, a count of -1 gives 3. A resume count of 0 is valid and is not
    /// replaced.
    /// </summary>
    [Theory]
    [InlineData("RunnerSteerPixelsPerSecond", "1800", 1800f)]
    [InlineData("RunnerSteerPixelsPerSecond", "fast", 3000f)]
    [InlineData("RunnerStickDeadZone", "0.4", 0.4f)]
    [InlineData("RunnerStickDeadZone", "2", 0.25f)]
    [InlineData("RunnerResumeCount", "0", 0f)]
    [InlineData("RunnerResumeCount", "-1", 3f)]
    public void RunnerSettingsReadTheirValueOrKeepTheDefault(string key, string raw, float expected)
    {
        var s = Tavro.TavroSettings.From(new Dictionary<string, string> { [key] = raw }).Runner;
        // The last arm takes any other key as the resume count, so a test row for a new setting
        // needs an arm of its own.
        float actual = key switch
        {
            "RunnerSteerPixelsPerSecond" => s.RunnerSteerPixelsPerSecond,
            "RunnerStickDeadZone" => s.RunnerStickDeadZone,
            _ => s.RunnerResumeCount,
        };
        Assert.Equal(expected, actual, 4);
    }
}
