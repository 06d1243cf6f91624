/*
 * Checks how animation clip events are relayed to effects, and how the tray's gestures move cards
 * on a virtual table. The relay tests call the entry points of EventAnimMonter directly, by name
 * or on a shown monster. The tray test boots the game with a real VirtualTable, then feeds
 * pointer, wheel and button input through the host, steps frames so that each state is seen, and
 * reads the tray and the table.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.ImageFoundation;
using Tavro.Monter;
using Tavro.MVC;
using Tavro.Tracking.Sources;
using Tavro.UI;

namespace Tavro.Game.Tests.AR;

[Collection("Log")]
public class RelayAndTrayTests
{
    /// <summary>
    /// Eight entry points lead to seven events, as both sword attacks raise the same one.
    /// </summary>
    [Theory]
    [InlineData(nameof(EventAnimMonter.StartCharge), "charge")]
    [InlineData(nameof(EventAnimMonter.EndCharge), "endCharge")]
    [InlineData(nameof(EventAnimMonter.AttackEffect), "bullets")]
    [InlineData(nameof(EventAnimMonter.AttackEffectLoop), "loop")]
    [InlineData(nameof(EventAnimMonter.EndAttackEffectLoop), "endLoop")]
    [InlineData(nameof(EventAnimMonter.SwordAttack), "sword")]
    [InlineData(nameof(EventAnimMonter.SwordAttackSpecial), "sword")]
    [InlineData(nameof(EventAnimMonter.EffectDash), "dash")]
    public void EachClipEventRaisesItsOwnEvent(string entryPoint, string raised)
    {
        using var host = new GameHost(boot: false);
        var relay = new GameObject("M").AddComponent(new EventAnimMonter());
        var heard = new List<string>();
        relay.OnStartCharge += () => heard.Add("charge");
        relay.OnEndCharge += () => heard.Add("endCharge");
        relay.OnAttackEff += () => heard.Add("bullets");
        relay.OnAttackEffectLoop += () => heard.Add("loop");
        relay.OnEndAttackEffectLoop += () => heard.Add("endLoop");
        relay.OnSwordAttack += () => heard.Add("sword");
        relay.OnDashEffect += () => heard.Add("dash");
        typeof(EventAnimMonter).GetMethod(entryPoint)!.Invoke(relay, null);
        // All seven events are listened to, so a list of exactly one label also shows that none of
        // the others fired.
        Assert.Equal([raised], heard);
    }

    [Fact]
    public void LoopEffectsNeverDoubleAndAMonsterWithoutBulletAnchorsShootsNothing()
    {
        using var s = new CameraSceneFixture();
        s.Report(added: [ScriptedTracking.Card(CameraSceneFixture.A)]);
        var view = s.View(CameraSceneFixture.A);
        var relay = s.Monster(CameraSceneFixture.A).GetComponent<EventAnimMonter>()!;
        // Gives the view one anchor, the monster itself, so that a loop has one place to start an
        // effect.
        view._listTransBullet = [s.Monster(CameraSceneFixture.A).Transform];
        relay.AttackEffectLoop();
        relay.AttackEffectLoop();
        Assert.Single(view._listEffLoop);
        relay.EndAttackEffectLoop();
        // A second end finds the list empty and must do nothing.
        relay.EndAttackEffectLoop();
        Assert.Empty(view._listEffLoop);

        // Counted before the anchors are removed: the spawned count covers effects taken from the
        // pool, the created count new instances.
        int made = Tavro.Manager.PoolManager.Instance!._poolMonter.CreatedCount;
        int spawned = Tavro.Manager.PoolManager.Instance!._poolMonter.SpawnedCount(view._fxBulletView!);
        view._listTransBullet = [];
        relay.AttackEffect();
        relay.AttackEffectLoop();
        Assert.Equal(spawned, Tavro.Manager.PoolManager.Instance!._poolMonter.SpawnedCount(view._fxBulletView!));
        Assert.Equal(made, Tavro.Manager.PoolManager.Instance!._poolMonter.CreatedCount);
    }

    /// <summary>The real virtual table behind a scripted tracker: the tray's gestures move cards on it.</summary>
    private sealed class TableCameras : ICameraProvider
    {
        public VirtualTable Table { get; } = new(1280, 720, 60, pictureFolder: Path.Combine(Platform.FindContentPath(), "Card"));
        /// <summary>
        /// Opens the same table whatever camera is chosen, with a scripted tracker beside it, so
        /// the test can read the table through this object.
        /// </summary>
        public CameraConnection Open(CameraChoice choice)
        {
            Table.SetCamera(TrackingCameraProvider.TableDistance, TrackingCameraProvider.TableTilt);
            return new CameraConnection(choice, new ScriptedTracking(), Table);
        }
    }

    [Fact]
    public void TheTrayLaysCardsOnTheTableTurnsThemTiltsTheCameraAndTakesThemBack()
    {
        var cameras = new TableCameras();
        using var game = new GameHost(boot: false);
        // The camera menu's first-run tutorial and version alert would lie over the table.
        Prefs.SetInt("IsDoneTutorial", 1);
        game.Boot(game.Services() with { Cameras = cameras, Camera = CameraChoice.Table });
        game.BootToCamera();
        Tavro.Game.Tests.Ui.Camera.MenuFixture.DismissVersionAlert(game);
        Assert.True(game.RunUntil(() => TableTray.Instance?.Thumb(CameraSceneFixture.A) != null, 10), "the tray was not filled");
        var tray = TableTray.Instance!;
        var host = game.Host;
        // Presses, moves in ten equal steps with a frame each, and releases, so the tray sees a
        // drag and not a jump. The last two frames let the drop take effect.
        void Drag(Vector2 from, Vector2 to)
        {
            host.SetPointer(from, true);
            game.Step();
            for (int i = 1; i <= 10; i++) { host.SetPointer(Vector2.Lerp(from, to, i / 10f), true); game.Step(); }
            host.SetPointer(to, false);
            game.Step(2);
        }
        // The end buttons page through the cards for a player without a wheel; each is off at its end.
        var back = World.Current.Find("TableTray/Tray/TrayBack")!.GetComponent<Extentions.Orv.UI.XButton>()!;
        var next = World.Current.Find("TableTray/Tray/TrayNext")!.GetComponent<Extentions.Orv.UI.XButton>()!;
        Assert.Equal(0, tray.First);
        Assert.False(back.Interactable);
        Assert.True(next.Interactable, "all the cards fit in one window: the test table needs more");
        host.Tap(next.GameObject);
        game.Step(2);
        Assert.True(tray.First > 0);
        Assert.True(back.Interactable);
        // Twenty steps are meant to run past the last card; the tray stops at its end, where the
        // next button goes off.
        for (int i = 0; i < 20; i++) tray.Scroll(1);
        Assert.False(next.Interactable);

        // The tray now stands at its far end, so A is brought back into the window before its
        // thumbnail is located.
        tray.Reveal(CameraSceneFixture.A);
        game.Step();
        var thumb = Canvas.ToPixels(tray.Thumb(CameraSceneFixture.A)!.RectTransform.CanvasRect.Center);
        var spot = new Vector2(640, 300);
        Drag(thumb, spot);
        Assert.True(tray.OnTable.TryGetValue(CameraSceneFixture.A, out var placed), "the card was not laid on the table");
        // Screen pixels and table coordinates differ, so the expected place is the tray's own
        // conversion of the drop point.
        var expected = tray.TablePoint(spot)!.Value;
        Assert.Equal(expected.X, placed.X, 4);
        Assert.Equal(expected.Y, placed.Y, 4);
        Assert.Equal(CameraSceneFixture.A, tray.CardAt(spot));

        // The wheel over the card turns it; over the table elsewhere it does nothing.
        host.SetPointer(spot, false);
        host.Scroll(2);
        game.Step();
        // Scrolling by 2 turns the card by two wheel steps in the negative direction.
        Assert.Equal(-2 * TableTray.WheelDegrees, tray.OnTable[CameraSceneFixture.A].Angle, 3);

        // Dragging the card on the table moves it.
        var further = new Vector2(800, 330);
        Drag(spot, further);
        var moved = tray.TablePoint(further)!.Value;
        Assert.Equal(moved.X, tray.OnTable[CameraSceneFixture.A].X, 3);

        // Back to the tray: gone from the table.
        Assert.Equal(CameraSceneFixture.A, tray.CardAt(further));
        // A drop over the tray, near the window's edge, counts as taking the card back.
        Drag(further, new Vector2(300, 680));
        Assert.False(tray.OnTable.ContainsKey(CameraSceneFixture.A));

        // The right button tilts the camera.
        double tilt = cameras.Table.CameraTilt;
        host.SetPointer(new Vector2(300, 300), false);
        host.SetSecondary(true);
        // This first frame with the button down fixes the starting point; the 40-pixel move after
        // it is what tilts. The direction is not checked, only that the tilt changed.
        game.Step();
        host.SetPointer(new Vector2(300, 260), false);
        game.Step();
        host.SetSecondary(false);
        game.Step();
        Assert.NotEqual(tilt, cameras.Table.CameraTilt);
    }
}
