/*
 * Checks when overlapping box triggers report each other. The Box helper builds an object with a
 * trigger and a handler that records the names it meets, and each Step of the host looks for
 * meetings. Moving or switching objects between steps shows when a meeting counts as new.
 */
using System.Numerics;

namespace Tavro.Engine.Tests.Physics;

public class TriggerTests
{
    private sealed class Hits : Component, ITriggerHandler
    {
        public readonly List<string> Met = new();
        public Action<BoxTrigger>? Then;
        /// <summary>
        /// The name is recorded before Then runs, so a callback that switches objects off cannot
        /// lose the entry.
        /// </summary>
        public void OnTriggerEnter(BoxTrigger other) { Met.Add(other.Name); Then?.Invoke(other); }
    }

    private static (GameObject go, Hits hits) Box(string name, Vector3 at, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent(new BoxTrigger { Size = size });
        return (go, go.AddComponent(new Hits()));
    }

    [Fact]
    public void AnOverlapIsReportedOnceToBothSidesAndAgainOnlyAfterTheyPart()
    {
        using var t = new TestHost();
        var (bike, bikeHits) = Box("Bike", Vector3.Zero, new Vector3(1, 1, 2));
        var (wall, wallHits) = Box("Wall", new Vector3(0, 0, -5), Vector3.One);
        t.Step();
        Assert.Empty(bikeHits.Met);
        // The bike reaches 0.5 in x and 1 in z, the wall 0.5 in each. Distances of 0.9 and 1.4
        // stay under the sums 1.0 and 1.5, so they overlap by 0.1 on both axes, and three steps
        // must still report it once.
        wall.Transform.Position = new Vector3(0.9f, 0, 1.4f);
        t.Step(3);
        Assert.Equal(["Wall"], bikeHits.Met);
        Assert.Equal(["Bike"], wallHits.Met);
        // Touching edges do not overlap.
        wall.Transform.Position = new Vector3(1.0f, 0, 0);
        t.Step();
        wall.Transform.Position = new Vector3(0.5f, 0, 0);
        t.Step();
        Assert.Equal(["Wall", "Wall"], bikeHits.Met);
        // Switched off and on again while overlapping: a new meeting.
        wall.SetActive(false);
        t.Step();
        wall.SetActive(true);
        t.Step();
        Assert.Equal(3, bikeHits.Met.Count);
    }

    [Fact]
    public void AHandlerMaySwitchTheOtherSideOffWhileTheStepRuns()
    {
        using var t = new TestHost();
        var (_, bikeHits) = Box("Bike", Vector3.Zero, Vector3.One);
        var a = Box("A", Vector3.Zero, Vector3.One);
        var b = Box("B", Vector3.Zero, Vector3.One);
        bikeHits.Then = other => other.GameObject.SetActive(false);
        t.Step();
        // A and B also overlap each other, but the bike switches both off during the step, so that
        // meeting is not reported either.
        Assert.Equal(["A", "B"], bikeHits.Met);
        // A was switched off before its side of the meeting: it hears nothing, and only the bike stays listed.
        Assert.Empty(a.hits.Met);
        Assert.Empty(b.hits.Met);
        Assert.Equal(1, Triggers.ActiveCount);
    }
}
