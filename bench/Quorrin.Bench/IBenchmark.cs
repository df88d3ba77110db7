namespace Quorrin.Bench;

/// <summary>
/// One named benchmark. Any public class implementing this with a parameterless constructor is picked up by name:
/// adding a benchmark is adding one class file.
/// </summary>
public interface IBenchmark
{
    /// <summary>The name on the command line, e.g. "draw-bare".</summary>
    string Name { get; }
    string Description { get; }
    /// <summary>Runs and prints its figures with the workload; returns the exit code.</summary>
    int Run(BenchmarkArgs args);
}
