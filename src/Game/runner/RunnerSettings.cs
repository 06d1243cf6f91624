namespace Tavro.DualRunner;

/// <summary>The runner's settings (none yet; the runner declares them here as it grows).</summary>
public sealed class RunnerSettings
{
}
