/*
 * Checks component callbacks, delayed destruction, the object tree, world positions and error
 * handling over real frames of a headless host. Objects find the running host through static
 * engine state, so each test creates its TestHost before any GameObject. Probe records the
 * callbacks, and the tests compare that list before and after Step.
 */
namespace Tavro.Engine.Tests.Objects;

public class LifecycleTests
{
    [Fact]
    public void ComponentLifecycleRunsInOrderAndAwakeOnlyOnce()
    {
        using var t = new TestHost();
        var go = new GameObject("A");
        var p = go.AddComponent(new Probe());
        // Awake and OnEnable run inside AddComponent when the object is active, while Start waits
        // for the first frame.
        Assert.Equal(["Awake", "OnEnable"], p.Calls);
        t.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], p.Calls);
        go.SetActive(false);
        go.SetActive(true);
        t.Step();
        // Switching the object off and on adds OnDisable and OnEnable, but neither Awake nor Start
        // runs a second time.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "OnDisable", "OnEnable", "Update"], p.Calls);
    }

    [Fact]
    public void InactiveObjectsAreSkippedAndAwakeWaitsForFirstActivation()
    {
        using var t = new TestHost();
        var parent = new GameObject("Parent");
        // The parent is switched off before the child exists, so the child is inactive in the
        // hierarchy from the start although its own flag stays true. Its probe gets no callback,
        // not even Awake, until the parent is activated.
        parent.SetActive(false);
        var child = new GameObject("Child", parent.Transform);
        var p = child.AddComponent(new Probe());
        t.Step();
        Assert.Empty(p.Calls);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        t.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], p.Calls);
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrame()
    {
        using var t = new TestHost();
        var victim = new GameObject("Victim");
        var p = victim.AddComponent(new Probe());
        var killer = new GameObject("Killer").AddComponent(new Probe());
        // Destroy is called in the middle of a frame. Once Step returns, the victim has received
        // OnDisable and then OnDestroy as its last calls, and Find no longer returns it.
        killer.OnUpdate = _ => GameObject.Destroy(victim);
        t.Step();
        Assert.True(victim.IsDestroyed);
        Assert.Equal("OnDestroy", p.Calls[^1]);
        Assert.Equal("OnDisable", p.Calls[^2]);
        Assert.Null(GameObject.Find("Victim"));
    }

    [Fact]
    public void FindWalksPathsAndSiblingOrderIsKept()
    {
        using var t = new TestHost();
        var root = new GameObject("Root");
        var a = new GameObject("A", root.Transform);
        var b = new GameObject("B", root.Transform);
        new GameObject("Leaf", b.Transform);
        Assert.Equal("Leaf", GameObject.Find("Root/B/Leaf")!.Name);
        b.Transform.SetAsFirstSibling();
        // B was created second, so the list changes from A, B to B, A.
        Assert.Equal([b.Transform, a.Transform], root.Transform.Children);
        // B is a child of Root, so this would close a loop in the tree; SetParent refuses it with
        // an exception.
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void WorldPositionFollowsParentTransform()
    {
        using var t = new TestHost();
        var parent = new GameObject("P");
        parent.Transform.LocalPosition = new(1, 2, 3);
        parent.Transform.LocalScale = new(2, 2, 2);
        var child = new GameObject("C", parent.Transform);
        child.Transform.LocalPosition = new(1, 0, 0);
        // The parent's scale applies before its position: (1,2,3) + 2 * (1,0,0) = (3,2,3).
        Assert.Equal(new System.Numerics.Vector3(3, 2, 3), child.Transform.Position);
        child.Transform.Position = new(5, 2, 3);
        // Setting the world position runs the same sum backwards: ((5,2,3) - (1,2,3)) / 2 =
        // (2,0,0).
        Assert.Equal(new System.Numerics.Vector3(2, 0, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void AnExceptionInUpdateIsLoggedAndOtherComponentsStillRun()
    {
        using var t = new TestHost();
        var errors = new List<string>();
        // The listener is removed when the test ends, so it doesn't collect errors from later
        // tests.
        using var _ = Log.Listen((lvl, msg) => { if (lvl == LogLevel.Error) errors.Add(msg); });
        new GameObject("Bad").AddComponent(new Probe()).OnUpdate = _ => throw new InvalidOperationException("boom");
        var good = new GameObject("Good").AddComponent(new Probe());
        t.Step(2);
        // Two frames must give two updates: the exception thrown by Bad may end neither the
        // running frame nor the following one.
        Assert.Equal(2, good.Calls.Count(c => c == "Update"));
        Assert.Contains(errors, e => e.Contains("boom"));
    }
}
