using Tavro.Engine;
using Tavro.MVC;

namespace Tavro.DualRunner;

/// <summary>
/// The runner's time scale: 1 while running, 0 while paused. It also scales every tween, because the
/// track's travel, the crash and the boss's glides are tweens and must freeze with the run.
/// </summary>
public sealed class BattleManager : Component, IBattleTime
{
    public static BattleManager? Instance { get; private set; }

    public float BattleTimeScale { get; private set; } = 1f;

    private System.Runtime.GCLatencyMode _gcBefore;

    protected override void Awake()
    {
        Instance = this;
        GameController.Instance.BattleTime = this;
        // A run is a long stretch of steady frames: the collector works in the background instead of stopping them.
        _gcBefore = System.Runtime.GCSettings.LatencyMode;
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
    }

    protected override void OnEnable() => GameController.Instance.OnPause += OnPause;
    protected override void OnDisable() => GameController.Instance.OnPause -= OnPause;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (GameController.Instance.BattleTime == this) GameController.Instance.BattleTime = LoggingServices.Instance;
        // Leaving the run while paused must not leave the next scene's tweens frozen.
        Tweens.TimeScale = 1f;
        System.Runtime.GCSettings.LatencyMode = _gcBefore;
    }

    public void ChangeTimeScale(float value)
    {
        BattleTimeScale = value;
        Tweens.TimeScale = value;
    }

    public void OnPause(bool isPaused) => ChangeTimeScale(isPaused ? 0f : 1f);

    /// <summary>Game time of this frame: the frame time times the battle time scale (0 while paused).</summary>
    public static float GameDeltaTime => Time.DeltaTime * (Instance?.BattleTimeScale ?? 1f);
}

/// <summary>Waits in the runner count frame times; sums of frame times fall a hair short of whole seconds.</summary>
internal static class RunnerTime
{
    public const float Epsilon = 1e-3f;
}
