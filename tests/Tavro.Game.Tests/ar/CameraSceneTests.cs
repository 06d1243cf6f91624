/*
 * Drives the camera scene headless, from card reports through to monsters, attacks, rotation,
 * camera fallback and on-screen notices. The fixture boots the game with scripted cameras, and
 * Report hands images to the current tracking service and steps one frame so that the scene
 * reacts. Tests then read the image component's monsters, the session's connection and notice, and
 * the captured log. Reports made before the image component is initialised are not acted on, so
 * the fixture normally waits for it; tests that pass ready as false do their own waiting.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.ImageFoundation;
using Tavro.Manager;
using Tavro.Monter;
using Tavro.MVC;
using Tavro.Tracking;
using Tavro.UI;
using static Tavro.Game.Tests.AR.ScriptedTracking;
using Foundation = Tavro.ImageFoundation.ImageFoundation;

namespace Tavro.Game.Tests.AR;

/// <summary>The camera scene booted headless over a scripted tracking service.</summary>
public sealed class CameraSceneFixture : IDisposable
{
    public const string A = "Ashfang Raptor", B = "Tidecoil Serpent", C = "Mossback Tortoise";
    public GameHost Game { get; }
    public ScriptedCameras Cameras { get; } = new();
    /// <summary>
    /// Property initialisers run before the constructor body, so the capture is already on when the
    /// game boots and boot-time lines can be counted.
    /// </summary>
    public LogCapture Logs { get; } = new();

    public CameraSceneFixture(bool follow = true, CameraChoice? camera = null, bool ready = true, CameraKind? failing = null, bool withoutContentSet = false, bool tableFallback = true, bool pastMenuDialogs = false, int width = 1280, int height = 720)
    {
        // The failure has to be registered before the boot, since the scene opens its camera
        // during it.
        if (failing is { } f) Cameras.Failing.Add(f);
        Cameras.TableFallback = tableFallback;
        // Left unbooted so that the tutorial preference and the scripted cameras are set before
        // the boot needs them.
        Game = new GameHost(width, height, boot: false, settings: new Dictionary<string, string> { ["MonstersFollowCards"] = follow ? "true" : "false" });
        // The camera menu's first-run tutorial lies over the page.
        if (pastMenuDialogs) Prefs.SetInt("IsDoneTutorial", 1);
        Game.Boot(Game.Services() with { Cameras = Cameras, Camera = camera ?? CameraChoice.Table });
        if (withoutContentSet)
        {
            // As if the content set had failed to load: its cards' models are not there.
            Assert.True(Game.RunUntil(() => AddressableManager.Instance is { IsCompletedLoadAssetBundle: true }));
            // The load is waited for first, then its flag is overwritten by reflection before the
            // boot runs on to the camera scene.
            typeof(AddressableManager).GetProperty(nameof(AddressableManager.IsR18))!.SetValue(AddressableManager.Instance, false);
        }
        Game.BootToCamera();
        if (pastMenuDialogs) Tavro.Game.Tests.Ui.Camera.MenuFixture.DismissVersionAlert(Game);
        if (ready) Assert.True(Game.RunUntil(() => Foundation.Instance is { IsInited: true }, 20), "the monsters were not made");
    }

    /// <summary>
    /// Read from the session on each call, so after a fallback it is the new camera's service. It
    /// is usable only once the session has opened a camera.
    /// </summary>
    public ScriptedTracking Tracking => (ScriptedTracking)ARSession.Instance!.Service!;
    public Foundation Images => Foundation.Instance!;
    public GameObject Monster(string name) => Images.DicMonters[name];
    public MonterView View(string name) => Monster(name).GetComponent<MonterView>()!;

    /// <summary>Reports and delivers on the next frame.</summary>
    public void Report(IEnumerable<TrackedImage>? added = null, IEnumerable<TrackedImage>? updated = null, IEnumerable<TrackedImage>? removed = null)
    {
        Tracking.Report(added, updated, removed);
        Game.Step();
    }

    public void Dispose()
    {
        Logs.Dispose();
        Game.Dispose();
    }
}

/// <summary>
/// xUnit runs the classes of one collection one after another, so the exact log counts here are not
/// raised by another class of the same collection.
/// </summary>
[Collection("Log")]
public class CameraSceneTests
{
    private const string A = CameraSceneFixture.A, B = CameraSceneFixture.B, C = CameraSceneFixture.C;

    /// <summary>
    /// A report that arrives before initialisation is dropped, not queued: the list is still empty
    /// once initialisation is done, and only the later update shows the monster.
    /// </summary>
    [Fact]
    public void ACardSeenBeforeStartUpGetsItsMonsterOnlyWhenReportedAgain()
    {
        using var s = new CameraSceneFixture(ready: false);
        Assert.True(s.Game.RunUntil(() => ARSession.Instance?.Service != null), "the camera did not open");
        // Initialisation may already be over when the camera opens; then there is no early moment
        // to test and this report is skipped.
        if (!s.Images.IsInited)
        {
            s.Report(added: [Card(A)]);
            Assert.Empty(s.Images.ListMonterActived);
        }
        Assert.True(s.Game.RunUntil(() => s.Images.IsInited, 20));
        Assert.Empty(s.Images.ListMonterActived);
        s.Report(updated: [Card(A)]);
        Assert.True(s.Monster(A).ActiveSelf);
        Assert.Equal(1, s.Logs.Count("Init data game successfully"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AShownMonsterStaysWhereItAppearedOrFollowsItsCard(bool follow)
    {
        using var s = new CameraSceneFixture(follow);
        s.Report(added: [Card(A, x: 0)]);
        var first = s.Monster(A).Transform.Position;
        Assert.Equal(ARSpace.ToWorld(new Vector3(0, 0, 0.4f)), first);
        s.Report(updated: [Card(A, x: 0.05f)]);
        // Following is gradual, so half a second passes before the distance is checked; a monster
        // that stays must match its first position exactly.
        s.Game.Advance(0.5);
        var now = s.Monster(A).Transform.Position;
        var card = ARSpace.ToWorld(new Vector3(0.05f, 0, 0.4f));
        if (follow) Assert.True(Vector3.Distance(now, card) < 0.005f, $"monster at {now}, card at {card}");
        else Assert.Equal(first, now);
        // Following never plays the appearance again.
        Assert.Single(s.Images.ListMonterActived);
        // The trailing space keeps the longer event name Camera_ImageTrackingAttack out of the
        // count.
        Assert.Equal(1, s.Logs.Count("Event Camera_ImageTracking "));
    }

    [Fact]
    public void ALimitedCardHidesItsMonsterWhichReappearsAtTheNewPlaceAndIsListedTwice()
    {
        using var s = new CameraSceneFixture(follow: false);
        s.Report(added: [Card(A, x: 0)]);
        s.Report(updated: [Card(A, x: 0, state: TrackingState.Limited)]);
        Assert.False(s.Monster(A).ActiveSelf);
        s.Report(updated: [Card(A, x: 0.08f)]);
        Assert.True(s.Monster(A).ActiveSelf);
        Assert.Equal(ARSpace.ToWorld(new Vector3(0.08f, 0, 0.4f)), s.Monster(A).Transform.Position);
        // Limited tracking hides the monster but leaves its entry in the list, so showing it again
        // adds a second one. A removed card does take its entry out, as the test with two cards
        // shows.
        Assert.Equal(2, s.Images.ListMonterActived.Count(m => m.Name == A));
        GameController.Instance.ClearAllMonterOnCamera();
        Assert.Empty(s.Images.ListMonterActived);
        Assert.False(s.Monster(A).ActiveSelf);
        // Cleared while still in view: the next update does not bring it back; losing and finding the card does.
        s.Report(updated: [Card(A, x: 0.08f)]);
        Assert.False(s.Monster(A).ActiveSelf);
        s.Report(removed: [Card(A, state: TrackingState.None)]);
        s.Report(added: [Card(A)]);
        Assert.True(s.Monster(A).ActiveSelf);
    }

    [Fact]
    public void TwoCardsShowTwoMonstersAndTwoPicturesOfOneNameShareOne()
    {
        using var s = new CameraSceneFixture();
        // The second picture of A finds the monster of that name already shown, so three cards
        // give two list entries.
        s.Report(added: [Card(A, x: -0.05f), Card(B, x: 0.05f), Card(A, x: 0.1f)]);
        Assert.True(s.Monster(A).ActiveSelf);
        Assert.True(s.Monster(B).ActiveSelf);
        Assert.Equal([A, B], s.Images.ListMonterActived.Select(m => m.Name));
        s.Report(removed: [Card(B)]);
        Assert.False(s.Monster(B).ActiveSelf);
        Assert.Equal([A], s.Images.ListMonterActived.Select(m => m.Name));
    }

    [Fact]
    public void UnknownNamesAreReportedAndAClearWithNothingShownDoesNothing()
    {
        using var s = new CameraSceneFixture();
        GameController.Instance.ClearAllMonterOnCamera();
        s.Report(added: [Card("Riftwind Recall"), Card("No Such Card")]);
        // Two reports of each unknown name must leave one log line per name: the repeat is silent.
        s.Report(updated: [Card("Riftwind Recall"), Card("No Such Card")]);
        Assert.Empty(s.Images.ListMonterActived);
        Assert.Equal(1, s.Logs.Count("Not found card name: Riftwind Recall"));
        Assert.Equal(1, s.Logs.Count("Not found card name: No Such Card"));
        // The white card has a monster of its own, with the aura.
        s.Report(added: [Card("White")]);
        Assert.True(s.Monster("White").ActiveSelf);
        Assert.Contains(s.Monster("White").GetComponentsInChildren<ParticleSystem>(), p => p.Name == "FxAuraWhite");
    }

    [Fact]
    public void WithoutTheContentSetItsCardsGetNoMonster()
    {
        using var s = new CameraSceneFixture(withoutContentSet: true);
        var inSet = Tavro.Config.ConfigManager.Instance.CardConfigManager.GetListCardMonter().First(c => c.IsAssetBundle).Name;
        Assert.False(s.Images.DicMonters.ContainsKey(inSet));
        s.Report(added: [Card(inSet), Card(A)]);
        Assert.Equal(1, s.Logs.Count("Not found card name: " + inSet));
        Assert.True(s.Monster(A).ActiveSelf);
        // No load is even attempted for the card of the missing set, while A, which does not need
        // the set, loads as usual.
        Assert.Equal(0, s.Logs.Count("Load prefab: " + inSet));
        Assert.Equal(1, s.Logs.Count("Load prefab: " + A + "False___False"));
    }

    [Fact]
    public void AttackStartsOncePerThreeSecondsForEveryShownMonsterAndNotForAHiddenOne()
    {
        using var s = new CameraSceneFixture();
        s.Report(added: [Card(A, x: -0.05f), Card(B, x: 0.05f)]);
        MenuUI.Instance!.AttackNow();
        s.Game.Advance(1);
        MenuUI.Instance!.AttackNow();
        Assert.Equal(1, s.View(A).AttacksStarted);
        Assert.Equal(1, s.View(B).AttacksStarted);
        Assert.Equal(0, s.View(C).AttacksStarted);
        // 1 s plus 2.1 s is 3.1 s after the first attack, just past the three-second lock, so the
        // next press counts.
        s.Game.Advance(2.1);
        Assert.False(s.View(A).IsAttacking);
        MenuUI.Instance!.AttackNow();
        Assert.Equal(2, s.View(A).AttacksStarted);
        s.Game.Step(2);
        // Two accepted presses times two shown monsters make four events; the press refused after
        // one second logs none.
        Assert.Equal(4, s.Logs.Count("Event Camera_ImageTrackingAttack "));
    }

    /// <summary>
    /// Hiding and showing the monster ends its running attack, so the second press is accepted only
    /// two frames after the first, long before three seconds are up.
    /// </summary>
    [Fact]
    public void AMonsterShownAgainMidAttackCanAttackAtOnce()
    {
        using var s = new CameraSceneFixture();
        s.Report(added: [Card(A)]);
        MenuUI.Instance!.AttackNow();
        s.Report(updated: [Card(A, state: TrackingState.Limited)]);
        s.Report(updated: [Card(A)]);
        MenuUI.Instance!.AttackNow();
        Assert.Equal(2, s.View(A).AttacksStarted);
    }

    [Fact]
    public void RotatePressAndReleaseTurnsTwoStepsHoldingTurnsEveryFrameUnlessSelectedOrAttacking()
    {
        // Past the version alert: it opens with its Skip selected.
        using var s = new CameraSceneFixture(pastMenuDialogs: true);
        s.Report(added: [Card(A)]);
        var view = s.View(A);
        MenuUI.Instance!.RotateNow();
        MenuUI.Instance!.EndRotate();
        Assert.Equal(4.8f, view.TurnDegrees, 3);

        MenuUI.Instance!.RotateNow();
        s.Game.Step(10);
        MenuUI.Instance!.EndRotate();
        // The total runs on from the first turn: 4.8 from before, 4.8 for this press and release,
        // and 10 frames at 0.6, which makes 15.6 degrees.
        Assert.Equal(4.8f + 4.8f + 10 * 0.6f, view.TurnDegrees, 3);

        // Any control the keyboard can reach now (the menu is over the camera page).
        UISelection.Select(Navigation.Reachable(World.Current)[0]);
        float before = view.TurnDegrees;
        MenuUI.Instance!.RotateNow();
        s.Game.Step(10);
        MenuUI.Instance!.EndRotate();
        // With a control selected the ten held frames add nothing; just the 4.8 of the press and
        // release remains.
        Assert.Equal(before + 4.8f, view.TurnDegrees, 3);
        UISelection.Select(null);

        // During an attack even the press and release are ignored, so the angle must not change at
        // all.
        view.AttackAnotherMonter();
        before = view.TurnDegrees;
        MenuUI.Instance!.RotateNow();
        s.Game.Step(5);
        MenuUI.Instance!.EndRotate();
        Assert.Equal(before, view.TurnDegrees, 3);
    }

    [Fact]
    public void HoldingTheMenusRotateButtonTurnsEveryFrame()
    {
        using var s = new CameraSceneFixture(pastMenuDialogs: true);
        s.Report(added: [Card(A)]);
        GameObject? Button() => World.Current.ActiveObjects().FirstOrDefault(o => o.Name == "BtnRotate");
        Assert.True(s.Game.RunUntil(() => Button() != null, 10), "no rotate control in the menu");
        // On the camera page, once the menu has slid there.
        s.Game.Advance(1);
        var button = Button()!;
        var at = Canvas.ToPixels(button.RectTransform.CanvasRect.Center);
        s.Game.Host.SetPointer(at, true);
        s.Game.Step(11);
        s.Game.Host.SetPointer(at, false);
        s.Game.Step();
        // Eleven frames are held, yet nine are enough to pass: 4.8 + 5.4 = 10.2 degrees. The slack
        // leaves room for frames in which the press is first noticed.
        Assert.True(s.View(A).TurnDegrees >= 4.8f + 9 * 0.6f, $"turned {s.View(A).TurnDegrees}°");
    }

    [Fact]
    public void KeysAttackRotateAndClear()
    {
        using var s = new CameraSceneFixture(pastMenuDialogs: true);
        s.Report(added: [Card(A)]);
        s.Game.Host.HoldKey(Key.R, true);
        s.Game.Step(5);
        s.Game.Host.HoldKey(Key.R, false);
        s.Game.Step();
        // More than 4.8 means that holding the key turned the monster too, not just its press and
        // release.
        Assert.True(s.View(A).TurnDegrees > 4.8f);
        s.Game.Host.PressKey(Key.A);
        s.Game.Step(2);
        Assert.True(s.View(A).IsAttacking);
        s.Game.Host.PressKey(Key.C);
        s.Game.Step(2);
        Assert.False(s.Monster(A).ActiveSelf);
    }

    [Fact]
    public void AnAttackPlaysItsEffectsFromTheWarmPoolAndGivesThemBack()
    {
        using var s = new CameraSceneFixture();
        s.Report(added: [Card(A, x: -0.05f), Card(B, x: 0.05f)]);
        var pool = PoolManager.Instance!._poolMonter;
        s.Game.Step(5);
        // Taken after the monsters are shown and before the attack, so an effect made on demand
        // later would raise the count.
        int made = pool.CreatedCount;
        MenuUI.Instance!.AttackNow();
        int heard = 0;
        for (int i = 0; i < 60 * 3; i++)
        {
            s.Game.Step();
            heard = s.Monster(A).GetComponent<EventAnimMonter>()!.EventsHeard + s.Monster(B).GetComponent<EventAnimMonter>()!.EventsHeard;
        }
        Assert.True(heard >= 2, "no attack event was heard");
        Assert.Equal(made, pool.CreatedCount);
        s.Game.Advance(2);
        // Everything but the two auras went back.
        var fxOut = World.Current.ActiveObjects().Count(o => o.GetComponent<ParticleSystem>() != null && o.Name.StartsWith("Fx", StringComparison.Ordinal) && !o.Name.StartsWith("FxAura", StringComparison.Ordinal));
        Assert.Equal(0, fxOut);
    }

    /// <summary>
    /// The cases sit on both sides of each step: up to 2 processors the cap is 1, for 3 and 4 it is
    /// 2, and at 5 it is 4, as it still is at 16.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 2)]
    [InlineData(5, 4)]
    [InlineData(16, 4)]
    public void TheMovingImageCapComesFromTheProcessorCount(int processors, int cap)
    {
        var was = Foundation.ProcessorCount;
        // The count is read while the scene starts, so it is replaced before the fixture is made.
        // It is static, so the finally block puts it back for later tests, after the inner using
        // has disposed the game.
        Foundation.ProcessorCount = () => processors;
        try
        {
            using var s = new CameraSceneFixture();
            Assert.Equal(cap, s.Tracking.MaxMovingImages);
        }
        finally { Foundation.ProcessorCount = was; }
    }

    [Fact]
    public void AWebcamThatCannotBeOpenedFallsBackToTheTableAndSaysSo()
    {
        // A webcam asked for by number must not be replaced silently: its failure gives both a
        // notice and a warning, unlike that of the FirstWebcam choice.
        using var s = new CameraSceneFixture(camera: new CameraChoice(CameraKind.Webcam, 3), ready: false, failing: CameraKind.Webcam);
        Assert.True(s.Game.RunUntil(() => ARSession.Instance?.Connection?.Choice.Kind == CameraKind.Table, 10), "no fallback to the table");
        Assert.Equal("Could not use webcam 3, so the virtual table is shown instead.", ARSession.Instance!.Notice);
        Assert.Equal(ARSession.Instance!.Notice, CameraControls.Instance!.NoticeText);
        // The table stands in, so the sentence only stays for a while: it covers the top of the table.
        s.Game.Advance(CameraControls.NoticeSeconds - 1.5);
        // Still shown 1.5 s before its time is up; the next 2 s carry the clock at least 0.5 s
        // past it.
        Assert.True(CameraControls.Instance.NoticeShown);
        s.Game.Advance(2);
        Assert.False(CameraControls.Instance.NoticeShown);
        Assert.Single(s.Logs.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Camera webcam:3 failed: no such device", StringComparison.Ordinal));
        Assert.True(s.Game.RunUntil(() => s.Images.IsInited, 20));
        s.Report(added: [Card(A)]);
        Assert.True(s.Monster(A).ActiveSelf);
    }

    // The fallback sentence sits under the help line, and a photo's toast draws above the first-run tutorial's
    // board without lying under it, in either window shape.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void NoticeAndToastStayClearOfTheHelpAndTheTutorial(int width, int height)
    {
        using var s = new CameraSceneFixture(camera: new CameraChoice(CameraKind.Webcam, 3), ready: false, failing: CameraKind.Webcam, width: width, height: height);
        // Both have to exist before their rectangles are compared, and the popup must have
        // finished its setup.
        Assert.True(s.Game.RunUntil(() => ARSession.Instance?.Notice != null && PopupManager.Instance?.stackPopupBase.OfType<PopupTutorialFirst>().Any(p => p.IsPopupInited) == true, 10),
            "no notice under the tutorial");
        Tavro.Game.Tests.Ui.Camera.MenuFixture.DismissVersionAlert(s.Game);
        CameraControls.Instance!.Toast("Photo saved to /somewhere/tavro.png");
        s.Game.Step();
        Rect Of(string path) => GameObject.Find(path)!.RectTransform.CanvasRect;
        var help = Of("CameraControls/Help");
        var notice = Of("CameraControls/Notice");
        var toast = Of("CameraToast/Toast");
        var talk = Of("CameraUI/Popups/PopupTutorialFirst/BoardTut/Talk");
        var screen = Of("CameraUI");
        // Overlap is judged by area, so edges that touch pass: a shared strip 200 wide and 0 high
        // gives 0.
        Assert.Equal(0, help.Intersect(notice).Width * help.Intersect(notice).Height);
        Assert.Equal(0, toast.Intersect(notice).Width * toast.Intersect(notice).Height);
        Assert.Equal(0, toast.Intersect(talk).Width * toast.Intersect(talk).Height);
        foreach (var r in new[] { notice, toast })
            Assert.True(r.X >= screen.X && r.XMax <= screen.XMax, $"{r} leaves the window {screen}");
        // Strictly greater, since equal orders would not settle which canvas is drawn on top.
        Assert.True(GameObject.Find("CameraToast")!.GetComponent<Canvas>()!.SortOrder > GameObject.Find("CameraUI")!.GetComponent<Canvas>()!.SortOrder);
    }

    [Fact]
    public void WithoutAWebcamTheDefaultChoiceTakesTheTableQuietly()
    {
        // The FirstWebcam choice is treated as a preference, so the table replaces it without a
        // notice or a camera warning.
        using var s = new CameraSceneFixture(camera: CameraChoice.FirstWebcam, failing: CameraKind.Webcam);
        Assert.Equal(CameraKind.Table, ARSession.Instance!.Connection!.Choice.Kind);
        Assert.Null(ARSession.Instance!.Notice);
        Assert.DoesNotContain(s.Logs.Lines, l => l.Level >= LogLevel.Warning && l.Text.StartsWith("Camera ", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutTheTableFallbackAFailedWebcamIsSaidAndNothingElseOpens()
    {
        using var s = new CameraSceneFixture(camera: CameraChoice.FirstWebcam, ready: false, failing: CameraKind.Webcam, tableFallback: false);
        Assert.True(s.Game.RunUntil(() => ARSession.Instance?.Notice != null, 10));
        // Ten more frames give a second camera time to open by mistake; the list of opened kinds
        // must still hold the webcam alone.
        s.Game.Step(10);
        Assert.Equal("Could not use the webcam, so no cards can be seen.", ARSession.Instance!.Notice);
        Assert.Equal([CameraKind.Webcam], s.Cameras.Opened.Select(c => c.Kind));
    }

    [Fact]
    public void ACameraThatStopsMidRunFallsBackOnceAndTheMonstersComeBackOnTheTable()
    {
        using var s = new CameraSceneFixture(camera: new CameraChoice(CameraKind.Video, 0, "/films/table.mp4"));
        s.Report(added: [Card(A)]);
        // Both are set between frames, so the session sees the reason together with the lost
        // camera and can log it.
        s.Tracking.Problem = "the file stopped playing";
        s.Tracking.Availability = Tavro.Tracking.Service.TrackingAvailability.NoCamera;
        Assert.True(s.Game.RunUntil(() => ARSession.Instance?.Connection?.Choice.Kind == CameraKind.Table, 10), "no fallback to the table");
        s.Game.Step(5);
        Assert.Single(s.Logs.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("video:/films/table.mp4 failed: the file stopped playing", StringComparison.Ordinal));
        // The notice shows just the file name, while the log line above keeps the full path.
        Assert.Equal("Could not use the video table.mp4, so the virtual table is shown instead.", ARSession.Instance!.Notice);
        // The old service may be disposed a little after the switch, so up to two more seconds are
        // allowed.
        Assert.True(s.Cameras.Services[CameraKind.Video].Disposed || s.Game.RunUntil(() => s.Cameras.Services[CameraKind.Video].Disposed, 2));
        // Its card is not seen any more, until the table shows it.
        Assert.False(s.Monster(A).ActiveSelf);
        s.Report(added: [Card(A)]);
        Assert.True(s.Monster(A).ActiveSelf);
    }
}
