namespace Bench;

/// <summary>
/// One benchmark: it measures its workload and a baseline side by side in the same run, prints its
/// figures, and returns the ratio the last line reports.
/// </summary>
public interface IBenchmark
{
    /// <summary>The name given on the command line.</summary>
    string Name { get; }

    /// <summary>One line saying what is measured against what.</summary>
    string Description { get; }

    BenchmarkResult Run(BenchmarkContext context);
}
