/*
 * Checks how often the start and first-move analytics events are sent. One test steers twice in a
 * first run, reloads the runner scene and steers again, then counts lines in a LogCapture; the
 * shared Log collection keeps it from running beside other tests of that collection.
 */
using Tavro.DualRunner;
using Tavro.Engine;
using Tavro.Utils;

namespace Tavro.Game.Tests.Runner;

[Collection("Log")]
public class RunnerAnalyticsTests
{
    [Fact]
    public void StartAndFirstMoveAreSentOncePerInstallAndLaunchAndThePlayEventsEachRun()
    {
        using var log = new LogCapture();
        using var rig = new RunnerRig(RunnerRig.Quiet, popups: new PopupLog());
        SceneManager.Register(SceneName.SceneMiniGame, () => new RunnerScene());
        void Steer()
        {
            rig.Game.Host.HoldKey(Key.Right, true);
            rig.Step(3);
            rig.Game.Host.HoldKey(Key.Right, false);
            rig.Step();
        }
        Steer();
        Steer();
        // A second run in the same launch: only the PlayGame events may reach 2.
        SceneManager.LoadScene(SceneName.SceneMiniGame);
        rig.Step(3);
        Steer();

        Assert.Equal(1, log.Count("Event FirstOpen_StartGame_Display"));
        Assert.Equal(1, log.Count("Event FirstSession_StartGame_Display"));
        Assert.Equal(2, log.Count("Event PlayGame_StartGame_Display car_type 0 map_level 0"));
        Assert.Equal(1, log.Count("Event FirstOpen_Car_Move"));
        Assert.Equal(1, log.Count("Event FirstSession_Car_Move"));
        Assert.Equal(2, log.Count("Event PlayGame_Car_Move"));
        Assert.Equal(1, Prefs.GetInt("FirstOpen_Car_Move"));
    }
}
