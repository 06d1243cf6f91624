/*
 * Checks the bike's rules during a run: oil, shield, pick-ups, obstacles, losing, continuing and
 * pausing. Each test builds its own RunnerRig, places tiles or sets rider fields directly, moves
 * time on with Step for frames or Advance for seconds, and then reads the rider, the HUD and the
 * popups counted by a PopupLog. Time adds up within a test, and the oil waits out a four-second
 * lead-in, so adding or removing an advance shifts the checks after it.
 */
using System.Numerics;
using Extentions.Enums;
using Tavro.Data;
using Tavro.DualRunner;
using Tavro.Engine;
using Tavro.MVC;

namespace Tavro.Game.Tests.Runner;

public class RiderTests
{
    /// <summary>
    /// Builds the config callback the rig applies: it edits the entry with Id 0 and then quiets the
    /// map. A config without that entry fails on the first assignment.
    /// </summary>
    private static Action<Tavro.Config.ConfigManager> Moto(float shield, float oil = 30) => c =>
    {
        var m = c.MotoConfig.ListMotoData.Find(x => x.Id == 0)!;
        m.ShieldTime = shield;
        m.OilTime = oil;
        // A quiet map: tests place the tiles they need.
        RunnerRig.Quiet(c);
    };

    /// <summary>
    /// The limit is strict: exactly 1 hides the button and 1.01 shows it.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(1f, false)]
    [InlineData(1.01f, true)]
    [InlineData(5f, true)]
    public void ShieldButtonAndItsKeyHintOnlyForBikesWithAShieldLongerThanOneSecond(float shieldTime, bool shown)
    {
        using var rig = new RunnerRig(Moto(shieldTime));
        Assert.Equal(shown, rig.W.Hud.ShieldButton.ActiveSelf);
        Assert.False(rig.W.Hud.ShootButton.ActiveSelf);
        rig.Step(1);
        Assert.Equal(shown, rig.W.Hud.Hint.Value.Contains("shield"));
    }

    /// <summary>
    /// Units go at 4, 5, 6, 7 and 8 seconds, and the checks sit a tenth of a second either side: 5
    /// left at 3.9, 4 at 4.1, still riding at 7.1, empty and lost at 8.1.
    /// </summary>
    [Fact]
    public void OilDrainsOneUnitASecondAfterAFourSecondLeadInAndAnEmptyTankLoses()
    {
        var popups = new PopupLog();
        using var rig = new RunnerRig(Moto(1, oil: 5), popups: popups);
        rig.Advance(3.9);
        Assert.Equal(5, rig.Rider.CurrentOil);
        rig.Advance(0.2);
        Assert.Equal(4, rig.Rider.CurrentOil);
        Assert.Equal(0.8f, rig.W.Hud.OilFill.FillAmount, 3);
        // T + 3 seconds of play: 8 s in, the fifth unit empties the tank.
        rig.Advance(3.0);
        Assert.False(rig.Rider.IsLoseGame);
        rig.Advance(1.0);
        Assert.True(rig.Rider.IsLoseGame);
        Assert.Equal(0, rig.Rider.CurrentOil);
        Assert.Equal(1, popups.Count(PopupType.Popup_Lose));
    }

    [Fact]
    public void AnOilCanRefillsTheTankToFull()
    {
        using var rig = new RunnerRig(Moto(1, oil: 30));
        // Lowered by hand well before the first drain, so the 30 read below can only come from the
        // can.
        rig.Rider.CurrentOil = 1;
        var can = rig.PlaceTile(TypeTile.Oil);
        rig.Step(2);
        Assert.Equal(30, rig.Rider.CurrentOil);
        Assert.Equal(1, rig.Rider.TotalOilCollected);
        Assert.False(can.GameObject.ActiveSelf);
    }

    [Fact]
    public void CardsAreCountedAndShown()
    {
        using var rig = new RunnerRig(Moto(1));
        rig.PlaceTile(TypeTile.Card);
        rig.Step(2);
        rig.PlaceTile(TypeTile.Card);
        rig.Step(2);
        Assert.Equal(2, rig.Rider.TotalCardReceived);
        Assert.Equal("2", rig.W.Hud.Cards.Value);
    }

    [Fact]
    public void ACrateIsDrivenThroughAndPopsUpOnceWhileAWallLoses()
    {
        var popups = new PopupLog();
        using var rig = new RunnerRig(Moto(1), popups: popups);
        var crate = rig.PlaceTile(TypeTile.Can_Destroy);
        float rest = crate.Box!.LocalPosition.Y;
        rig.Step(12);
        Assert.False(rig.Rider.IsLoseGame);
        Assert.True(crate.GameObject.ActiveSelf);
        Assert.True(crate.IsMovedUp);
        float raised = crate.Box.LocalPosition.Y;
        Assert.True(raised > rest + 0.5f, $"box at {raised}, rest {rest}");
        // A second lift request must change nothing: IsMovedUp is already set, and twelve frames
        // later the box is still at the height it had.
        crate.MoveChildUp();
        rig.Step(12);
        Assert.Equal(raised, crate.Box.LocalPosition.Y, 3);

        var wall = rig.PlaceTile(TypeTile.Cant_Destroy);
        rig.Step(2);
        Assert.True(rig.Rider.IsLoseGame);
        Assert.False(wall.GameObject.ActiveSelf);
        Assert.Equal(1, popups.Count(PopupType.Popup_Lose));
    }

    [Fact]
    public void ARaisedShieldRemovesAnObstacleAndDropsAfterItsTime()
    {
        var popups = new PopupLog();
        using var rig = new RunnerRig(Moto(5), popups: popups);
        // Raising the shield is ignored until it is ready, which it is by 4.1 seconds.
        rig.Rider.ActiveShield();
        Assert.False(rig.Rider.IsActiveShield);
        rig.Advance(4.1);
        Assert.True(rig.Rider.IsShieldReady);
        rig.Rider.ActiveShield();
        Assert.True(rig.Rider.IsActiveShield);
        Assert.Equal("5", rig.W.Hud.TimeLeft.Value);
        // The first count comes on the next frame, not a second later, so 5 turns into 4 at once.
        // That is why a ShieldTime of 5 is already used up after these three frames and the 4
        // seconds below.
        rig.Step();
        Assert.Equal("4", rig.W.Hud.TimeLeft.Value);

        var wall = rig.PlaceTile(TypeTile.Cant_Destroy);
        rig.Step(2);
        Assert.False(rig.Rider.IsLoseGame);
        Assert.False(wall.GameObject.ActiveSelf);
        Assert.Equal(1, rig.Rider.TotalShieldActived);

        rig.Advance(4.0);
        Assert.False(rig.Rider.IsActiveShield);
        Assert.False(rig.W.Hud.TimeLeft.GameObject.ActiveSelf);
        Assert.False(rig.Rider.IsShieldReady);
        Assert.Empty(popups.Shown);
    }

    [Fact]
    public void ContinuingGivesAFullTankAndThreeSecondsOfProtection()
    {
        var popups = new PopupLog();
        using var rig = new RunnerRig(Moto(1, oil: 30), popups: popups);
        // The starting position is kept because the bike's Z changes after a loss, and continuing
        // must put it back exactly there.
        float z = rig.Bike.Position.Z;
        rig.Advance(6);
        rig.PlaceTile(TypeTile.Cant_Destroy);
        rig.Step(2);
        Assert.True(rig.Rider.IsLoseGame);
        rig.Advance(1.5);
        Assert.NotEqual(z, rig.Bike.Position.Z);

        rig.Rider.ContinueOnPoint();
        Assert.False(rig.Rider.IsLoseGame);
        Assert.Equal(30, rig.Rider.CurrentOil);
        Assert.Equal(z, rig.Bike.Position.Z);
        Assert.True(rig.Rider.IsInvisible);
        // Protection is tested near both sides of its three seconds: at about 2.8 the missile is
        // removed without a loss, and 0.3 later, just past 3, it has ended.
        rig.Advance(2.8);
        var shielded = rig.PlaceTile(TypeTile.Missle);
        rig.Step(2);
        Assert.False(rig.Rider.IsLoseGame);
        Assert.False(shielded.GameObject.ActiveSelf);
        rig.Advance(0.3);
        Assert.False(rig.Rider.IsInvisible);

        // A second loss asks for the lose popup again, and a second continue fills the tank again.
        rig.PlaceTile(TypeTile.Cant_Destroy);
        rig.Step(2);
        Assert.True(rig.Rider.IsLoseGame);
        Assert.Equal(2, popups.Count(PopupType.Popup_Lose));
        rig.Rider.CurrentOil = 3;
        rig.Rider.ContinueOnPoint();
        Assert.Equal(30, rig.Rider.CurrentOil);
    }

    [Fact]
    public void AnEmptyTankUnderTheShieldIsLostAtTheFirstTickAfterIt()
    {
        var popups = new PopupLog();
        using var rig = new RunnerRig(Moto(3, oil: 30), popups: popups);
        rig.Advance(4.1);
        rig.Rider.ActiveShield();
        // Half a unit is less than one tick takes, so the tick at 5 seconds must stop at 0 instead
        // of going to -0.5. The shield holds the loss back until a tick after it has dropped.
        rig.Rider.CurrentOil = 0.5f;
        rig.Advance(1.0);
        Assert.False(rig.Rider.IsLoseGame);
        Assert.Equal(0, rig.Rider.CurrentOil);
        rig.Advance(3.0);
        Assert.True(rig.Rider.IsLoseGame);
    }

    [Fact]
    public void ContactsAfterTheRunIsOverAreIgnored()
    {
        using var rig = new RunnerRig(Moto(1), popups: new PopupLog());
        // Set by hand to end the run without playing a map; the wall then stays active and the can
        // is not counted.
        rig.Rider.IsWinGame = true;
        var wall = rig.PlaceTile(TypeTile.Cant_Destroy);
        var can = rig.PlaceTile(TypeTile.Oil, dx: 0.1f);
        rig.Step(2);
        Assert.False(rig.Rider.IsLoseGame);
        Assert.True(wall.GameObject.ActiveSelf);
        Assert.Equal(0, rig.Rider.TotalOilCollected);
        _ = can;
    }

    [Fact]
    public void PausingFreezesTheTrackAndTheOil()
    {
        using var rig = new RunnerRig(c => RunnerRig.Rows(c, 1, "C..", "C..", ".E."), popups: new PopupLog());
        rig.Advance(5.5);
        var spawner = rig.W.Spawner;
        Assert.Equal(1, spawner.RowIndex);
        float oil = rig.Rider.CurrentOil;
        GameController.Instance.RequestPauseGame();
        Assert.Equal(0f, Tweens.TimeScale);
        var tiles = rig.Game.Host.World.ActiveObjects().Select(o => o.GetComponent<TileView>()).OfType<TileView>().Where(t => t.Type == TypeTile.Card).ToList();
        Assert.Single(tiles);
        var at = tiles[0].Transform.Position;
        // Frames go on for three seconds, so the unchanged position, oil and row index come from
        // the pause, not from a stopped clock.
        rig.Advance(3);
        Assert.Equal(at, tiles[0].Transform.Position);
        Assert.Equal(oil, rig.Rider.CurrentOil);
        Assert.Equal(1, spawner.RowIndex);
        GameController.Instance.RequestResumeGame();
        rig.Advance(0.5);
        Assert.NotEqual(at, tiles[0].Transform.Position);
    }
}
