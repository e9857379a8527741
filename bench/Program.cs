/*
 * Finds the concrete IBenchmark types in the assembly by reflection, runs the ones named on the
 * command line in the order given, and prints each ratio beside its goal. The exit code is 2 when
 * no name is given or one is unknown, and 0 otherwise; the goal is printed but never checked.
 */
using System.Globalization;
using Bench;

// Covers threads started later as well as this one, so numbers print alike under any system
// locale.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

var benchmarks = typeof(IBenchmark).Assembly.GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

bool quick = args.Contains("--quick");
var names = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();

if (args.Contains("--list"))
{
    foreach (var benchmark in benchmarks)
        Console.WriteLine($"{benchmark.Name,-10} {benchmark.Description}");
    return 0;
}
if (names.Count == 0)
{
    Console.Error.WriteLine("usage: bench [--quick] NAME...  |  bench --list");
    return 2;
}

int status = 0;
foreach (var name in names)
{
    var benchmark = benchmarks.FirstOrDefault(b => b.Name == name);
    if (benchmark == null)
    {
        Console.Error.WriteLine($"bench: no benchmark named '{name}' (see --list)");
        status = 2;
        continue;
    }
    Console.WriteLine($"# {benchmark.Name}: {benchmark.Description}{(quick ? " (quick)" : string.Empty)}");
    var result = benchmark.Run(new BenchmarkContext(quick, Console.Out));
    Console.WriteLine($"{benchmark.Name}: ratio {result.Ratio.ToString("0.###", CultureInfo.InvariantCulture)} ({result.What}), goal {result.Goal}");
}
return status;
