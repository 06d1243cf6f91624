namespace Tavro.DualRunner;

/// <summary>The runner's desktop controls.</summary>
public sealed class RunnerSettings
{
    /// <summary>How fast a held steering key (or a full stick) moves the virtual finger, in window pixels per second.</summary>
    public float RunnerSteerPixelsPerSecond { get; init; } = 2400f;

    /// <summary>Stick deflection (0..1) below which the controller's stick does not steer.</summary>
    public float RunnerStickDeadZone { get; init; } = 0.25f;

    /// <summary>Seconds of the count shown before a run paused by losing focus goes on.</summary>
    public int RunnerResumeCount { get; init; } = 3;

    /// <summary>The settings in use by the runner scene; the composition root replaces them.</summary>
    public static RunnerSettings Current { get; set; } = new();
}
