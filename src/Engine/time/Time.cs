namespace Tavro.Engine;

/// <summary>
/// Frame timing, computed once per frame by the host. <see cref="DeltaTime"/> is the raw frame time
/// times <see cref="TimeScale"/>; popup timers and anything that must ignore a pause read the unscaled values.
/// </summary>
public static class Time
{
    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime { get; private set; }
    /// <summary>Real seconds of the current frame.</summary>
    public static float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the host started.</summary>
    public static double TimeSinceStart { get; private set; }
    /// <summary>Real seconds since the host started.</summary>
    public static double UnscaledTime { get; private set; }
    public static long FrameCount { get; private set; }
    /// <summary>Multiplies <see cref="DeltaTime"/>; 0 freezes scaled time.</summary>
    public static float TimeScale { get; set; } = 1f;
    /// <summary>Frames per second the window host aims for.</summary>
    public static int TargetFrameRate { get; set; } = 60;
    /// <summary>The longest frame the loop accepts, so a stall (debugger, suspend) does not teleport things.</summary>
    public const float MaxDeltaTime = 0.1f;

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = 0;
        TimeSinceStart = UnscaledTime = 0;
        FrameCount = 0;
        TimeScale = 1f;
        TargetFrameRate = 60;
    }

    internal static void BeginFrame(double rawDelta)
    {
        float raw = (float)Math.Clamp(rawDelta, 0, MaxDeltaTime);
        UnscaledDeltaTime = raw;
        DeltaTime = raw * TimeScale;
        UnscaledTime += raw;
        TimeSinceStart += DeltaTime;
        FrameCount++;
    }
}
