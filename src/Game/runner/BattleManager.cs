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

    protected override void Awake()
    {
        Instance = this;
        GameController.Instance.BattleTime = this;
    }

    protected override void OnEnable() => GameController.Instance.OnPause += OnPause;
    protected override void OnDisable() => GameController.Instance.OnPause -= OnPause;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (GameController.Instance.BattleTime == this) GameController.Instance.BattleTime = LoggingServices.Instance;
        // Leaving the run while paused must not leave the next scene's tweens frozen.
        Tweens.TimeScale = 1f;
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
