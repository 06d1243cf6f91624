namespace Tavro.Bench;

/// <summary>A benchmark prints its figures as lines "name: value unit" and returns an exit code.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    int Run(string[] args);
}
