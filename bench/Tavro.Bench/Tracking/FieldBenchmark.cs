using Tavro.Tools.Track;

namespace Tavro.Bench.Tracking;

/// <summary>Card recognition under a real table's conditions: fingers, glare, small and steep cards, blur, many cards, look-alikes, print sheets.</summary>
public sealed class FieldBenchmark : IBenchmark
{
    public string Name => "field";
    public string Description => "recognition per hard condition on tables of its own (--quick, --only COND,..., --library DIR)";

    public int Run(string[] args) => TrackTool.Run(new[] { "field" }.Concat(args).ToArray());
}
