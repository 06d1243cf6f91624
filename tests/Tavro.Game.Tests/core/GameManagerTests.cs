/*
 * Checks behaviour that depends on the frame loop and on elapsed time: the loading overlay,
 * delayed calls, the camera aspect, the rating prompt and the tutorial flag. Every test builds its
 * own GameHost, moves its clock with Step (frames) or Advance (seconds), and then reads the game's
 * singletons, so nothing here waits for real time. The host has to be built before those
 * singletons are used. The rating tests also swap in RecordingPopups before booting to the camera,
 * so that prompts are recorded from the first frame of that scene.
 */
using Extentions.Enums;
using Tavro.Data;
using Tavro.Engine;
using Tavro.MVC;
using Tavro.Manager;
using Tavro.UI;
using Tavro.Utils;

namespace Tavro.Game.Tests.Core;

public class GameManagerTests
{
    private sealed class RecordingPopups : IPopupPresenter
    {
        public readonly List<(PopupType Type, object?[] Data)> All = new();
        // The camera scene's own menu and tutorial are not prompts.
        public List<(PopupType Type, object?[] Data)> Shown => All.Where(p => p.Type is not (PopupType.Popup_Menu or PopupType.Popup_Tutorial or PopupType.Popup_Rating)).ToList();
        public int Closed;
        public void ShowPopup(PopupType type, params object?[] data) => All.Add((type, data));
        /// <summary>
        /// Runs the callback at once, so code that goes on after a popup closes does so inside the
        /// same call.
        /// </summary>
        public void ClosePopup(Action? onClosed = null) { Closed++; onClosed?.Invoke(); }
    }

    [Fact]
    public void MiniGameLoadKeepsOverlayUpForItsDurationAndOneSecondMore()
    {
        using var g = new GameHost();
        g.BootToCamera();
        var overlay = UILoading.Instance!;
        GameController.Instance.RequestLoadSceneMiniGame();
        g.Step();
        Assert.True(overlay.IsShowing);
        Assert.True(g.RunUntil(() => SceneManager.ActiveSceneName == SceneName.SceneMiniGame, 2));
        double activatedAt = g.Host.Clock.Now;

        // No time has passed since activatedAt, so this advances 2.45 s, just short of 1.5 + 1.0.
        // The next two advances reach 2.55 s, where the fade has begun, and 3.05 s, where the
        // overlay is gone.
        g.Advance(1.5 + 1.0 - 0.05 - (g.Host.Clock.Now - activatedAt));
        Assert.Equal(1f, overlay.Opacity);
        g.Advance(0.1);
        Assert.True(overlay.Opacity < 1f);
        g.Advance(0.5);
        Assert.False(overlay.IsShowing);
    }

    [Fact]
    public void DelayActionWithZeroRunsOnTheNextFrameNotAtOnce()
    {
        using var g = new GameHost();
        g.Step(2);
        int calls = 0;
        DelayCall.Instance!.DelayAction(0, () => calls++);
        // A zero delay is queued like the others; a caller may rely on the action not running
        // inside DelayAction itself.
        Assert.Equal(0, calls);
        g.Step();
        Assert.Equal(1, calls);

        DelayCall.Instance.DelayAction(1f, () => calls++);
        g.Advance(0.9);
        Assert.Equal(1, calls);
        g.Advance(0.2);
        Assert.Equal(2, calls);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void CameraAspectIsLongSideOverShortSide(int width, int height)
    {
        using var g = new GameHost(width, height);
        g.Step(2);
        // Both sizes must give 1280 / 720 = 1.7778, so turning the window to portrait leaves the
        // value unchanged.
        Assert.Equal(16f / 9f, g.Manager.CameraAspect, 4);
    }

    [Fact]
    public void RatingPromptShowsOnceAfterThreeMinutesWhileTheCameraMenuIsOpen()
    {
        using var g = new GameHost(dataDir: null);
        var popups = new RecordingPopups();
        GameController.Instance.Popups = popups;
        g.BootToCamera();
        // Booting already counted some play time, so it is subtracted to stop one second short of
        // the limit; the next two seconds then cross it.
        g.Advance(GameManagerRatingTime() - g.Manager.TimeGamePlayed - 1);
        Assert.Empty(popups.Shown);
        g.Advance(2);
        var (type, data) = Assert.Single(popups.Shown);
        Assert.Equal(PopupType.Popup_Common, type);
        var msg = Assert.IsType<MessageData>(data[0]);
        Assert.Equal((TypeMessage.Confirm_2_Option, "RATE US", "Do you feel enjoy with app?", "Rate Now", "No"),
            (msg.Type, msg.Title, msg.Content, msg.NameBtn1, msg.NameBtn2));

        // The first rating is the in-app review: the game's own rating dialog.
        msg.Action1!();
        g.Step(3);
        Assert.Contains(popups.All, p => p.Type == PopupType.Popup_Rating);
        Assert.Equal(1, Prefs.GetInt("Rate"));
        Assert.Equal(1, popups.Closed);

        // The rating dialog opened by Action1 is in All but filtered out of Shown, so a single
        // entry here means the prompt itself did not come back.
        g.Advance(200);
        Assert.Single(popups.Shown);
    }

    [Fact]
    public void RatingPromptIsSkippedForThisLaunchWhenTheMenuIsAbsentOrTheUserRated()
    {
        using (var g = new GameHost())
        {
            var popups = new RecordingPopups();
            GameController.Instance.Popups = popups;
            g.BootToCamera();
            GameController.Instance.RequestLoadSceneMenu();
            g.Advance(GameManagerRatingTime() + 1);
            // The limit passes while the menu scene is active. The flag is then already set, and
            // going back to the camera does not bring the prompt up late.
            Assert.True(g.Manager.isEnoughTime);
            GameController.Instance.RequestLoadSceneCamera();
            g.Advance(30);
            Assert.Empty(popups.Shown);
        }
        using (var g = new GameHost())
        {
            var popups = new RecordingPopups();
            GameController.Instance.Popups = popups;
            Prefs.SetInt("Rate", 1);
            g.BootToCamera();
            g.Advance(GameManagerRatingTime() + 1);
            Assert.Empty(popups.Shown);
        }
    }

    [Fact]
    public void TutorialFlagComesFromThePreference()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tavro-test-" + Guid.NewGuid().ToString("N"));
        // This host is not booted and only writes the preference. Save must run before the second
        // host, which shares the folder, reads it.
        using (var g = new GameHost(dataDir: dir, boot: false))
        {
            Prefs.SetInt("IsDoneTutorial", 1);
            Prefs.Save();
        }
        using (var g = new GameHost(dataDir: dir))
        {
            g.Step(2);
            Assert.True(g.Manager.IsDoneTutorial);
        }
    }

    private static double GameManagerRatingTime() => A1.Manager.GameManager.RatingPromptAfter;
}
