namespace Zelo.Bench;

/// <summary>A benchmark run by `vto bench NAME`: measures us against a peer in the same run and prints ratios.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    int Run(string[] args);
}
