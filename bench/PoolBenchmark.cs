using System.Diagnostics;
using System.Security.Cryptography;
using Engine;
using Kelvo;
using Kelvo.Load;
using Kelvo.Module;

namespace Bench;

/// <summary>
/// 1,000 bundles, four fifths of them each depending on 5 of the other fifth (panels on shared
/// atlases and fonts), opened with their dependencies through the load module's pool and released by
/// its timed ticks, against opening and closing the same bundles directly with the engine. Time is
/// advanced on the engine's clock without running frames, so only the pool's own work is measured.
/// </summary>
public sealed class PoolBenchmark : IBenchmark
{
    private const int FAN_OUT = 5;

    public string Name => "pool";

    public string Description => "bundle loads and releases through the loader pool against direct engine opens";

    public BenchmarkResult Run(BenchmarkContext context)
    {
        int bundles = context.Quick ? 300 : 1_000;
        int rounds = context.Quick ? 3 : 7;
        string root = Path.Combine(Path.GetTempPath(), "kelvo-bench-pool-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var names = WritePackage(Path.Combine(root, "package"), bundles);
            KelvoFrame.Reset();
            using var host = new HeadlessHost(Path.Combine(root, "persistent"), 1f, dataPath: Path.Combine(root, "package"));
            Time.MaximumDeltaTime = 2f;
            // One frame of a second: the pool's ticks then read a one-second delta on every update.
            host.Step(1f);
            KelvoConfig.AssetBundleEnable = true;
            KelvoFrame.AddModule<LoadModule>();
            var load = LoadModule.Instance!;
            load.Init();

            var scans = new List<(int Candidates, double Seconds)>();
            double PoolRun() => RunThroughPool(host, load, names, scans);
            double Direct() => RunDirect(load, names);
            PoolRun();
            Direct();
            // Rounds alternate, so that both sides see the same noise of a shared machine.
            var poolTimes = new double[rounds];
            var directTimes = new double[rounds];
            for (int r = 0; r < rounds; r++)
            {
                poolTimes[r] = PoolRun();
                directTimes[r] = Direct();
            }
            Array.Sort(poolTimes);
            Array.Sort(directTimes);
            double pool = poolTimes[rounds / 2];
            double direct = directTimes[rounds / 2];

            context.Print($"bundles:         {bundles}, dependency fan-out {FAN_OUT}");
            context.Print($"through pool:    {pool * 1e6 / bundles:0.0} us per load (open with dependencies, counted, released on ticks)");
            context.Print($"direct engine:   {direct * 1e6 / bundles:0.0} us per load (open and close)");
            PrintScans(context, scans);
            KelvoFrame.Reset();
            return new BenchmarkResult(pool / direct, "pool run over direct opens", "<= 1.5");
        }
        finally
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Each of the first four fifths depends on <see cref="FAN_OUT"/> distinct bundles of the last fifth.</summary>
    private static string[] WritePackage(string package, int count)
    {
        string folder = Path.Combine(package, KelvoConfig.BUNDLE_PACKAGE);
        Directory.CreateDirectory(folder);
        var names = Enumerable.Range(0, count).Select(i => $"bench_{i:0000}.abpack").ToArray();
        var entries = new List<AssetBundleManifest.Entry>();
        for (int i = 0; i < count; i++)
        {
            var writer = new BundleWriter(names[i]);
            writer.AddText($"assets/bench/item_{i}.txt", new byte[256]);
            byte[] bytes = writer.ToArray();
            File.WriteAllBytes(Path.Combine(folder, names[i]), bytes);
            var dependencies = i < Shared(count) ? Enumerable.Range(0, FAN_OUT).Select(k => names[Shared(count) + (i + k * 37) % (count - Shared(count))]).ToArray() : Array.Empty<string>();
            entries.Add(new AssetBundleManifest.Entry(names[i], dependencies, Convert.ToHexString(MD5.HashData(bytes)), bytes.Length));
        }
        if (!AssetBundleManifest.TryCreate(entries, out var manifest, out string error))
            throw new InvalidOperationException(error);
        var manifestWriter = new BundleWriter(AssetBundleManifest.BundleName);
        manifestWriter.AddData("assets/" + AssetBundleManifest.AssetName + ".asset", manifest);
        File.WriteAllBytes(Path.Combine(folder, AssetBundleManifest.BundleName), manifestWriter.ToArray());
        return names;
    }

    private static int Shared(int count) => count * 4 / 5;

    private static double RunThroughPool(HeadlessHost host, LoadModule load, string[] names, List<(int, double)> scans)
    {
        var watch = Stopwatch.StartNew();
        foreach (string name in names)
            load.LoadAssetBundle(name, null, true, false, false);
        var pool = load.Pool;
        host.Clock.Advance(KelvoConfig.TIME_BUNDLE_CACHE);
        while (pool.GetAllLoader().Count > 0)
        {
            int candidates = pool.TempLoaders.Count;
            long start = Stopwatch.GetTimestamp();
            host.Clock.Advance(1f);
            load.Update(1f);
            scans.Add((candidates, Stopwatch.GetElapsedTime(start).TotalSeconds));
        }
        return watch.Elapsed.TotalSeconds;
    }

    private static double RunDirect(LoadModule load, string[] names)
    {
        var watch = Stopwatch.StartNew();
        var open = new List<AssetBundle>(names.Length);
        for (int i = names.Length - 1; i >= 0; i--)
        {
            if (AssetBundle.LoadFromFile(AssetBundleLoader.GetFilePath(names[i])) is { } bundle)
                open.Add(bundle);
        }
        foreach (var bundle in open)
            bundle.Unload(true);
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>The cost of a release tick against the number of candidates it could scan.</summary>
    private static void PrintScans(BenchmarkContext context, List<(int Candidates, double Seconds)> scans)
    {
        int most = scans.Max(s => s.Candidates);
        double Average(Func<int, bool> which) => scans.Where(s => which(s.Candidates)).Select(s => s.Seconds).DefaultIfEmpty(0).Average() * 1e6;
        context.Print($"release ticks:   {Average(c => c >= most / 2):0.00} us with {most / 2}+ candidates, {Average(c => c <= most / 10):0.00} us with {most / 10} or fewer");
    }
}
