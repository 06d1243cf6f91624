/*
 * Runs maps made of short row strings and checks the track that comes out: when rows arrive, which
 * lanes their tiles take, how tiles travel and return to the pool, and whether the ground stays
 * closed. Each test sets the map in the config tables before the rig builds the scene, then steps
 * the clock and inspects the active tiles. Ground segments are TileViews too, told apart by the
 * type None. Times count from StartedAt, the moment the scene was built.
 */
using System.Numerics;
using Extentions.Enums;
using Tavro.Data;
using Tavro.DualRunner;
using Tavro.Engine;
using Tavro.MVC;

namespace Tavro.Game.Tests.Runner;

public class TrackTests
{
    /// <summary>
    /// Active tiles without the ground. Objects that have no TileView give null, which OfType
    /// drops.
    /// </summary>
    private static List<TileView> Items(RunnerRig rig) =>
        rig.Game.Host.World.ActiveObjects().Select(o => o.GetComponent<TileView>()).OfType<TileView>().Where(t => t.Type != TypeTile.None).ToList();

    /// <summary>Steps until the run is <paramref name="seconds"/> old and notes the time each row came.</summary>
    private static List<double> RowTimes(RunnerRig rig, double seconds, Action<double>? each = null)
    {
        var times = new List<double>();
        int seen = 0;
        while (rig.Now - rig.StartedAt < seconds)
        {
            rig.Step();
            // Called before the row check, so a pause requested here acts from the next frame on.
            each?.Invoke(rig.Now - rig.StartedAt);
            if (rig.W.Spawner.RowIndex > seen) { seen = rig.W.Spawner.RowIndex; times.Add(rig.Now - rig.StartedAt); }
        }
        return times;
    }

    [Fact]
    public void TenRowsOneSecondApartComeAtFiveToFourteenSeconds()
    {
        using var rig = new RunnerRig(c => RunnerRig.Rows(c, 1, [.. Enumerable.Repeat("C..", 9), ".E."]));
        var times = RowTimes(rig, 15);
        Assert.Equal(10, times.Count);
        // The first row comes five seconds into the run and each later one a second after it. The
        // tolerance of 0.05 seconds is three frames.
        for (int i = 0; i < 10; i++) Assert.InRange(times[i], 5 + i - 0.05, 5 + i + 0.05);
    }

    [Fact]
    public void APauseBetweenRowsDelaysTheNextRowByItsLength()
    {
        using var rig = new RunnerRig(c => RunnerRig.Rows(c, 1, [.. Enumerable.Repeat("C..", 3), ".E."]), popups: new PopupLog());
        bool paused = false, resumed = false;
        var times = RowTimes(rig, 12, t =>
        {
            // The flags make each request go out once, though the callback runs on each frame. The
            // run stands still from 5.5 to 8.0 seconds.
            if (!paused && t >= 5.5) { paused = true; GameController.Instance.RequestPauseGame(); }
            else if (paused && !resumed && t >= 8.0) { resumed = true; GameController.Instance.RequestResumeGame(); }
        });
        Assert.Equal(4, times.Count);
        Assert.InRange(times[0], 4.95, 5.05);
        // Row two was due at 6 seconds and is pushed back by the 2.5 seconds of pause to 8.5. The
        // row after it keeps the normal distance.
        Assert.InRange(times[1], 6 + 2.5 - 0.05, 6 + 2.5 + 0.05);
        Assert.InRange(times[2] - times[1], 0.95, 1.05);
    }

    [Fact]
    public void RowsPutTilesInTheirLanesWithNoneLeavingALaneEmptyAndExtraPositionsOnTheRight()
    {
        using var rig = new RunnerRig(c =>
        {
            RunnerRig.Rows(c, 1, "C.O", "...", "WCOB", ".E.");
        });
        // Just past the first row at 5 seconds, while its tiles are still the only ones out.
        rig.Advance(5.02);
        var first = Items(rig).OrderBy(t => t.Transform.Position.X).ToList();
        Assert.Equal([TypeTile.Card, TypeTile.Oil], first.Select(t => t.Type));
        Assert.Equal([-2f, 2f], first.Select(t => MathF.Round(t.Transform.Position.X, 3)));
        rig.Advance(2);
        // Tiles start far out at negative Z and come nearer, so this keeps the row that has just
        // appeared and drops what is left of the first one.
        var third = Items(rig).Where(t => t.Transform.Position.Z < -50).OrderBy(t => t.Transform.Position.X).ToList();
        Assert.Equal(4, third.Count);
        // The fourth column has no lane of its own and shares the right one at 2 with the third.
        Assert.Equal([-2f, 0f, 2f, 2f], third.Select(t => MathF.Round(t.Transform.Position.X, 3)));
        Assert.Equal(TypeTile.Cant_Destroy, third[0].Type);
    }

    [Fact]
    public void TilesTravelToTheEndLineAndAReusedTileStartsWithItsBoxDown()
    {
        using var rig = new RunnerRig(RunnerRig.Quiet, popups: new PopupLog());
        var crate = rig.W.Generator.SpawnItemObject("TileCrate", null)!;
        // The height of the box before its first trip, which a reused tile must have again.
        float rest = crate.Box!.LocalPosition.Y;
        var start = new Vector3(-2, 0, RunnerLayout.SpawnZ);
        var end = new Vector3(-2, 0, RunnerLayout.EndZ);
        crate.InitTile(TypeTile.Can_Destroy, start, end);
        rig.Advance(crate._timeMoving / 2);
        Assert.InRange(crate.Transform.Position.Z, (start.Z + end.Z) / 2 - 0.5f, (start.Z + end.Z) / 2 + 0.5f);
        crate.MoveChildUp();
        rig.Step(10);
        Assert.True(crate.Box.LocalPosition.Y > rest + 0.5f);
        // Half the trip was already done, so a full travel time more takes the tile past the end
        // line and back to the pool.
        rig.Advance(crate._timeMoving);
        Assert.False(crate.GameObject.ActiveSelf);

        var again = rig.W.Generator.SpawnItemObject("TileCrate", null)!;
        // The pool must hand out the very same crate, or the reset checked below would prove
        // nothing.
        Assert.Same(crate, again);
        again.InitTile(TypeTile.Can_Destroy, start, end);
        Assert.Equal(rest, again.Box!.LocalPosition.Y, 4);
        Assert.False(again.IsMovedUp);
    }

    [Fact]
    public void TheGroundKeepsComingAndTheStreamCreatesNothingOnceThePoolIsWarm()
    {
        using var rig = new RunnerRig(c => RunnerRig.Rows(c, 0.4f, [.. Enumerable.Repeat("CBO", 40), ".E."]), popups: new PopupLog());
        rig.Advance(8);
        var ground = rig.Game.Host.World.ActiveObjects().Count(o => o.GetComponent<TileView>() is { Type: TypeTile.None });
        Assert.True(ground >= 8, $"{ground} ground segments");
        // After eight seconds the pool holds enough tiles. Ten more seconds of full rows must be
        // served from returned ones, so this count may not rise.
        int created = rig.W.Generator._pool.CreatedCount;
        rig.Advance(10);
        Assert.Equal(created, rig.W.Generator._pool.CreatedCount);
    }

    [Theory]
    [InlineData(1 / 60.0)]
    [InlineData(0.1)]
    public void GroundSegmentsStayButtedEndToEndFromTheFirstFrame(double firstFrame)
    {
        // A slow first frame (the scene has just loaded) must not open a gap between the laid track and the stream.
        using var rig = new RunnerRig(RunnerRig.Quiet, build: false);
        rig.BuildInFrame(firstFrame);
        double worst = 0;
        for (int frame = 0; frame < 60 * 12; frame++)
        {
            rig.Step();
            // Sorted from the far end to the near one, so neighbours in the list are neighbours on
            // the track.
            var z = rig.Game.Host.World.ActiveObjects().Select(o => o.GetComponent<TileView>())
                .Where(t => t is { Type: TypeTile.None, IsMoving: true }).Select(t => t!.Transform.Position.Z).Order().ToList();
            Assert.True(z.Count >= 10, $"{z.Count} segments");
            Assert.True(z[0] <= RunnerLayout.GroundStartZ + RunnerLayout.GroundLength, $"the far end of the track is open at {z[0]}");
            // The absolute difference counts an overlap as well as a gap, and the worst one over
            // twelve seconds is kept.
            for (int i = 1; i < z.Count; i++) worst = Math.Max(worst, Math.Abs(z[i] - z[i - 1] - RunnerLayout.GroundLength));
        }
        Assert.True(worst < 0.01, $"segments {worst:F3} units off their length apart");
    }

    [Fact]
    public void TheEndTileSpansTheTrackAndCompletesAMapWithoutABoss()
    {
        var popups = new PopupLog();
        using var rig = new RunnerRig(c => RunnerRig.Rows(c, 0.5f, "C..", "...", "E.."), popups: popups);
        // The End tile is in the left lane of the row; the bike stays in the middle and still meets it.
        Assert.True(rig.Game.RunUntil(() => popups.Count(PopupType.Popup_Win) > 0, 20));
        // Without a boss the Win popup comes while this flag is still false, so the popup is what
        // shows the map was completed.
        Assert.False(rig.Rider.IsWinGame);
        Assert.Equal(3, GameModel.Instance.ListMapPref.Find(m => m.IdMap == 0)?.Star ?? 3);
        // Completing map 0 adds an entry for map 1, which opens it.
        Assert.Contains(GameModel.Instance.ListMapPref, m => m.IdMap == 1);
    }
}
