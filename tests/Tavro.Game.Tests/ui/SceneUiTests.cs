/*
 * Boots the whole game without a display and checks that popups requested through GameController
 * appear under the UI root of the active scene. It starts in the camera scene, then loads the
 * others in turn, expecting the controller and PopupManager.Instance to point at the new root each
 * time.
 */
using Tavro.Data;
using Tavro.Engine;
using Tavro.MVC;
using Tavro.UI;
using Tavro.Utils;

namespace Tavro.Game.Tests.Ui;

public class SceneUiTests
{
    [Fact]
    public void EachSceneShowsTheControllersPopupsThroughItsOwnRoot()
    {
        using var g = new GameHost();
        g.BootToCamera();
        var driver = new UiDriver(g.Host);
        Assert.Equal("CameraUI", ((UIManager)GameController.Instance.Popups).Name);
        int skipped = 0;
        GameController.Instance.RequestShowPopupCommon(new MessageData(TypeMessage.Confirm_2_Option, "ALERT", "Your game version is out of date. Let's update game.", "Update", "Skip", null, () => { skipped++; UIManager.Instance!.HidePopup(); }));
        g.Advance(0.6);
        driver.Click("Skip");
        Assert.Equal(1, skipped);

        foreach (var (scene, root) in new[] { (SceneName.SceneMenu, "MenuUI"), (SceneName.SceneMiniGame, "MiniGameUI"), (SceneName.SceneCamera, "CameraUI") })
        {
            SceneManager.LoadScene(scene);
            // Loading takes frames, so the loop waits for both the scene name and a UIManager. The
            // camera scene comes last, which also covers returning to one already visited.
            Assert.True(g.RunUntil(() => SceneManager.ActiveSceneName == scene && GameController.Instance.Popups is UIManager));
            var ui = (UIManager)GameController.Instance.Popups;
            Assert.Equal(root, ui.Name);
            Assert.Same(ui._popupManager, PopupManager.Instance);
            Assert.NotNull(ui._popupManager.MessageBox("Hello", scene, null));
            g.Step();
            driver.Click("OK");
            Assert.Equal(0, ui._popupManager.TotalPopupOnStack());
        }
    }
}
