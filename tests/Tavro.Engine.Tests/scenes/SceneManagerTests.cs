/*
 * Checks that an asynchronous scene load can be held back before activation, and that an
 * unregistered name yields no operation.
 */
namespace Tavro.Engine.Tests.Scenes;

public class SceneManagerTests
{
    /// <summary>
    /// Lets a test define a scene inline: Build runs the given action, which creates the scene's
    /// objects.
    /// </summary>
    private sealed class NamedScene(string name, Action build) : Scene
    {
        public override string Name => name;
        public override void Build() => build();
    }

    [Fact]
    public void HeldBackLoadStopsAtNinetyPercentAndReplacesTheSceneWhenAllowed()
    {
        using var t = new TestHost();
        SceneManager.Register("A", () => new NamedScene("A", () => new GameObject("ObjA")));
        SceneManager.Register("B", () => new NamedScene("B", () => new GameObject("ObjB")));
        SceneManager.LoadScene("A");
        t.Step();
        var keeper = new GameObject("Keeper") { SurvivesSceneChange = true };
        var op = SceneManager.LoadSceneAsync("B")!;
        // Set before the next step, so the load cannot activate B first. Progress then waits at
        // 0.9 with A's objects still present.
        op.AllowSceneActivation = false;
        t.Step(5);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.NotNull(GameObject.Find("ObjA"));
        op.AllowSceneActivation = true;
        // One step is enough to swap scenes once allowed; Keeper outlives it through
        // SurvivesSceneChange.
        t.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("B", SceneManager.ActiveSceneName);
        Assert.Null(GameObject.Find("ObjA"));
        Assert.NotNull(GameObject.Find("ObjB"));
        Assert.False(keeper.IsDestroyed);
    }

    [Fact]
    public void UnknownSceneIsRefused()
    {
        using var t = new TestHost();
        Assert.Null(SceneManager.LoadSceneAsync("Nowhere"));
    }
}
