/*
 * Tests the boss fight at the end of a map: entrance, glides and shots, defeat, pause, and
 * continuing after a lost fight. BossRig prepares a map with a boss of known numbers, and
 * StartFight brings that boss in by putting the End tile on the bike. The tests then wait for
 * _isStartMove, which marks the end of the entrance, and measure from that moment in game time
 * advanced through the rig. Popups are counted in the PopupLog handed to the rig.
 */
using Extentions.Enums;
using Tavro.Data;
using Tavro.DualRunner;
using Tavro.Engine;
using Tavro.MVC;

namespace Tavro.Game.Tests.Runner;

public class BossTests
{
    /// <summary>A boss map whose boss has the given numbers; the fight starts when the test puts the End tile on the bike.</summary>
    internal static RunnerRig BossRig(int bullets, float minGlide, float maxGlide, PopupLog popups, float appear = 1f)
    {
        var rig = new RunnerRig(c =>
        {
            RunnerRig.Quiet(c);
            c.MapConfig.ListMapInfo.Find(m => m.Id == 0)!.HasBoss = true;
        }, popups: popups);
        // Wraps the existing factory so that each boss it makes gets the test's numbers. The swap
        // comes before the wait for the template, so that a boss made from then on carries them.
        var make = rig.W.Patrol.Factory!;
        rig.W.Patrol.Factory = asset =>
        {
            var b = make(asset);
            b._totalBullet = bullets;
            b._minTimeMove = minGlide;
            b._maxTimeMove = maxGlide;
            b._timeMoveAppear = appear;
            return b;
        };
        Assert.True(rig.Game.RunUntil(() => rig.W.Patrol.IsLoaded, 5), "the boss template did not load");
        Assert.NotNull(rig.W.Patrol._bossView);
        return rig;
    }

    /// <summary>
    /// Needs a rig from BossRig, whose template is already loaded. Two frames after the End tile is
    /// placed the boss must be present and the oil panel hidden.
    /// </summary>
    internal static BossView StartFight(RunnerRig rig)
    {
        rig.PlaceTile(TypeTile.End);
        rig.Step(2);
        var boss = rig.W.Patrol.Current;
        Assert.NotNull(boss);
        Assert.False(rig.W.Hud.OilPanel.ActiveSelf);
        return boss!;
    }

    [Fact]
    public void ABossWithNoMissilesIsBeatenOneFrameAfterItsEntranceAndTheMapIsCompleted()
    {
        var popups = new PopupLog();
        using var rig = BossRig(0, 1, 1, popups);
        var boss = StartFight(rig);
        Assert.True(rig.Game.RunUntil(() => boss._isStartMove, 3));
        Assert.False(boss.IsDead);
        // With a total of zero bullets there is nothing to wait for: the boss still lives in the
        // frame its entrance ends and is dead one frame later.
        rig.Step();
        Assert.True(boss.IsDead);
        Assert.True(rig.Rider.IsWinGame);
        Assert.Equal(0, popups.Count(PopupType.Popup_Win));
        // The win is settled at once but its popup comes later: none at the moment of defeat,
        // exactly one after 3.1 seconds.
        rig.Advance(3.1);
        Assert.Equal(1, popups.Count(PopupType.Popup_Win));
        Assert.Contains(GameModel.Instance.ListMapPref, m => m.IdMap == 1);
    }

    [Fact]
    public void WithGlidesOfOneAndAHalfSecondsItShootsEveryOneAndAHalfSeconds()
    {
        var popups = new PopupLog();
        using var rig = BossRig(3, 1.5f, 1.5f, popups);
        var boss = StartFight(rig);
        Assert.True(rig.Game.RunUntil(() => boss._isStartMove, 3));
        double entered = rig.Now;
        var shots = new List<double>();
        var missiles = new List<double>();
        int seenShots = 0, seenMissiles = 0;
        while (rig.Now - entered < 5.0)
        {
            rig.Step();
            // The counters are read after each frame and the time is noted when one has grown, so
            // a noted time can trail the event by up to a frame; the ranges below leave 0.05
            // seconds for that.
            if (boss._currentBullet > seenShots) { seenShots = boss._currentBullet; shots.Add(rig.Now - entered); }
            if (boss.MissilesFired > seenMissiles) { seenMissiles = boss.MissilesFired; missiles.Add(rig.Now - entered); }
        }
        Assert.Equal(3, shots.Count);
        // The bullet counter rises as a glide begins and the missile leaves as it ends: shots at
        // 0, 1.5 and 3.0 seconds, the first two missiles at 1.5 and 3.0.
        for (int i = 0; i < 3; i++) Assert.InRange(shots[i], i * 1.5, i * 1.5 + 0.05);
        // Two missiles left at the end of their glides; the last one went when the beaten boss began to leave.
        Assert.Equal(3, missiles.Count);
        Assert.InRange(missiles[0], 1.5, 1.55);
        Assert.InRange(missiles[1], 3.0, 3.05);
        Assert.True(boss.IsDead);
    }

    [Fact]
    public void PausingFreezesTheGlideAndTheNextShot()
    {
        var popups = new PopupLog();
        using var rig = BossRig(3, 1.5f, 1.5f, popups);
        var boss = StartFight(rig);
        Assert.True(rig.Game.RunUntil(() => boss._isStartMove, 3));
        rig.Advance(0.5);
        GameController.Instance.RequestPauseGame();
        var at = boss.Transform.Position;
        int shots = boss._currentBullet;
        rig.Advance(4);
        Assert.Equal(at, boss.Transform.Position);
        Assert.Equal(shots, boss._currentBullet);
        Assert.Equal(0, boss.MissilesFired);
        GameController.Instance.RequestResumeGame();
        // Half a second of the 1.5 second glide had passed before the pause, so one second remains
        // and 1.05 just covers it. Had the four paused seconds counted, the missile would have
        // come earlier.
        rig.Advance(1.05);
        Assert.Equal(1, boss.MissilesFired);
    }

    [Fact]
    public void AMissileHitLosesTheFightAndAfterAContinueTheRemainingShotsCome()
    {
        var popups = new PopupLog();
        using var rig = BossRig(4, 1f, 1f, popups);
        var boss = StartFight(rig);
        Assert.True(rig.Game.RunUntil(() => boss._isStartMove, 3));
        rig.Advance(1.2);
        // The missile is placed on the bike directly, so the hit does not depend on where the boss
        // aims. At 1.2 seconds, with glides of one second, the fight is in its second glide.
        rig.PlaceTile(TypeTile.Missle);
        rig.Step(2);
        Assert.True(rig.Rider.IsLoseGame);
        Assert.Equal(1, popups.Count(PopupType.Popup_Lose));
        // The lose popup pauses the game.
        GameController.Instance.RequestPauseGame();
        rig.Advance(2);
        int before = boss._currentBullet;
        rig.Rider.ContinueOnPoint();
        Assert.True(rig.Game.RunUntil(() => boss.IsDead, 10));
        Assert.True(boss._currentBullet > before);
        // The total stays four across the continue: shots fired before the hit still count and the
        // boss does not start over.
        Assert.Equal(4, boss._currentBullet);
        rig.Advance(3.2);
        Assert.Equal(1, popups.Count(PopupType.Popup_Win));
    }
}
