namespace Bench;

/// <summary>The ratio a benchmark reports, what it divides, and the goal it is held to.</summary>
/// <param name="Ratio">The measured ratio.</param>
/// <param name="What">What over what, e.g. "static canvas frame over prebuilt submit".</param>
/// <param name="Goal">The goal as printed, e.g. "&lt;= 1.5" or "&gt;= 0.8".</param>
public sealed record BenchmarkResult(double Ratio, string What, string Goal);
