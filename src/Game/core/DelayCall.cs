using System.Collections;
using Tavro.Engine;

namespace Tavro.Manager;

/// <summary>Runs an action after a delay, for callers that have no timed sequence of their own.</summary>
public sealed class DelayCall : Component
{
    public static DelayCall? Instance { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        GameObject.SurvivesSceneChange = true;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Waits one frame, then <paramref name="time"/> seconds more when above 0, then calls <paramref name="onCompleted"/>.</summary>
    public void DelayAction(float time, Action? onCompleted) => StartSequence(IDelayAction(time, onCompleted));

    private static IEnumerator IDelayAction(float time, Action? onCompleted)
    {
        yield return null;
        if (time > 0) yield return new WaitForSeconds(time);
        onCompleted?.Invoke();
    }
}
