using Tavro.Tools.Track;

namespace Tavro.Bench.Tracking;

/// <summary>Card recognition and tracking on rendered, labelled virtual-table sequences.</summary>
public sealed class TrackingBenchmark : IBenchmark
{
    public string Name => "tracking";
    public string Description => "card recognition, tracking time, pose jitter, library start-up (--quick, --library DIR)";

    public int Run(string[] args) => TrackTool.Run(new[] { "bench" }.Concat(args).ToArray());
}
