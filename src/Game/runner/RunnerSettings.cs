using Tavro.Engine;

namespace Tavro.DualRunner;

/// <summary>The runner's desktop controls.</summary>
public sealed class RunnerSettings
{
    /// <summary>How fast a held steering key (or a full stick) moves the virtual finger, in window pixels per second.</summary>
    [Setting(Min = 1, Max = 100000)] public float RunnerSteerPixelsPerSecond { get; init; } = 3000f;

    /// <summary>Stick deflection (0..1) below which the controller's stick does not steer.</summary>
    [Setting(Min = 0, Max = 0.95)] public float RunnerStickDeadZone { get; init; } = 0.25f;

    /// <summary>Seconds of the count shown before a run paused by losing focus goes on (0: at once).</summary>
    [Setting(Min = 0, Max = 10)] public int RunnerResumeCount { get; init; } = 3;
}
