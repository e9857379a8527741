/*
 * Compares the client's update with curl over one generated store and returns the ratio of their
 * throughputs. Run writes the store, starts a Server on it, then alternates Curl and Update, each
 * into an emptied folder, so that a slow spell of the machine touches both sides. Update builds a
 * new headless host each round, steps it at the paced frame rate until all files are finished, and
 * throws on a failed transfer, a stall or a wrong file count. A failed curl run throws as well, so
 * no partial download enters the medians.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using DevServer;
using Engine;
using Kelvo;
using Kelvo.Timer;
using Version;

namespace Bench;

/// <summary>
/// The hot update of 500 files of 100 KiB from the loopback development server with the default lanes (two per
/// processor), headless with frames paced at 60 a second as the desktop host paces them, against curl fetching
/// the same files from the same server with as many parallel transfers, rounds interleaved, medians of each.
/// curl is a lower bound: it does only the transfers, with no digest to check, no record to keep and no frame
/// loop around it.
/// </summary>
public sealed class UpdateBenchmark : IBenchmark
{
    private const int FILES = 500;
    private const int FILE_BYTES = 100 * 1024;
    private const int FRAME_RATE = 60;

    public string Name => "update";

    public string Description => "hot update of 500 files of 100 KiB from the loopback dev server at 60 fps against curl --parallel";

    public BenchmarkResult Run(BenchmarkContext context)
    {
        int files = context.Quick ? FILES / 5 : FILES;
        int fileBytes = FILE_BYTES;
        // Given to curl only; the client reads UpdateResourceManager.LaneCount. The two must agree
        // for the comparison to be even.
        int lanes = 2 * Environment.ProcessorCount;
        int rounds = context.Quick ? 2 : 5;
        using var root = TempFolder.Create("update");
        {
            string store = Path.Combine(root, "store");
            var bundles = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            // The fixed seed gives the same contents on each run, and random bytes leave
            // compression nothing to gain.
            var random = new Random(500);
            for (int i = 0; i < files; i++)
            {
                var bytes = new byte[fileBytes];
                random.NextBytes(bytes);
                bundles[$"bundle_{i:D3}.ab"] = bytes;
            }
            // The store holds 1.0.1 while EnvironmentOf asks as 1.0.0, so the client stands one
            // version behind it.
            UpdateStoreWriter.Write(store, "1.0.1", bundles, new Dictionary<string, byte[]>());
            long total = (long)files * fileBytes;
            // Declared after root, so it is disposed first: the server has stopped before the
            // folder it serves is deleted.
            using var server = new Server(store);
            var curlRounds = new List<double>();
            var updateRounds = new List<double>();
            var frameCounts = new List<int>();
            for (int round = 0; round < rounds; round++)
            {
                curlRounds.Add(Curl(server.PortalUrl, bundles.Keys, lanes, root.Fresh("curl")));
                var (seconds, frames) = Update(server.PortalUrl, root.Fresh("client"), files);
                updateRounds.Add(seconds);
                frameCounts.Add(frames);
            }
            double curl = Median(curlRounds);
            double update = Median(updateRounds);
            // In millions of bytes a second: 500 files make 51.2 MB, so 0.5 s would be 102.4 MB/s.
            // The total cancels out of the final ratio, which equals curl's seconds over the
            // update's.
            double curlRate = total / curl / 1e6;
            double updateRate = total / update / 1e6;
            context.Print($"workload:  {files} files of {fileBytes / 1024} KiB ({total / 1e6:0.0} MB), {lanes} lanes, medians of {rounds} interleaved rounds");
            context.Print($"update:    {update:0.000} s, {updateRate:0.0} MB/s over {Median(frameCounts.Select(f => (double)f).ToList()):0} frames at {FRAME_RATE} fps (every file verified and recorded)");
            context.Print($"curl:      {curl:0.000} s, {curlRate:0.0} MB/s (--parallel --parallel-max {lanes})");
            return new BenchmarkResult(updateRate / curlRate, "update throughput over curl --parallel", ">= 0.8");
        }
    }

    private static double Median(List<double> samples)
    {
        var sorted = samples.OrderBy(s => s).ToList();
        // For an even count this is the upper of the two middle values: the two rounds of a quick
        // run give index 1, the larger. An empty list throws.
        return sorted[sorted.Count / 2];
    }

    /// <summary>Seconds curl takes to fetch every file into a fresh folder.</summary>
    private static double Curl(string portal, IEnumerable<string> names, int lanes, string folder)
    {
        var config = new StringBuilder();
        foreach (string name in names)
            config.Append(CultureInfo.InvariantCulture, $"url = \"{portal}/res/bundle/{name}\"\noutput = \"{Path.Combine(folder, name)}\"\n");
        // Lies beside the download folder, not in it, and is overwritten each round. It is written
        // before the stopwatch starts, though starting the curl process is part of the time.
        string configPath = folder + ".curlrc";
        File.WriteAllText(configPath, config.ToString());
        var start = new ProcessStartInfo("curl") { RedirectStandardError = true, RedirectStandardOutput = true };
        // --fail makes an HTTP error status a failure instead of a saved error page, and
        // --show-error keeps the messages that --silent would drop, for the exception below.
        foreach (string argument in new[] { "--silent", "--show-error", "--fail", "--parallel", "--parallel-max", lanes.ToString(CultureInfo.InvariantCulture), "--config", configPath })
            start.ArgumentList.Add(argument);
        var stopwatch = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("curl did not start");
        // Read to the end before waiting for the exit, since curl could block on a full error pipe
        // while this side waits for it.
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        double seconds = stopwatch.Elapsed.TotalSeconds;
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"curl failed ({process.ExitCode}): {errors}");
        return seconds;
    }

    /// <summary>
    /// Seconds (and frames) the client's update takes, from a fresh persistent folder, until every file is
    /// verified and recorded, with frames paced as the host paces them.
    /// </summary>
    private static (double Seconds, int Frames) Update(string portal, string folder, int files)
    {
        KelvoFrame.Reset();
        using var host = new HeadlessHost(folder);
        var log = new CapturingLogSink();
        Log.AddSink(log);
        KelvoTimer.Init();
        // Fetched before the stopwatch starts, so the environment request is not part of the
        // measured time.
        var data = EnvironmentOf(portal);
        int failures = 0;
        Kelvo.Network.NetworkMessage.AddEvent(Kelvo.Network.NetworkDefine.UPDATE_EXCEPTION, _ => failures++);
        var pacer = new FramePacer();
        int frames = 0;
        var stopwatch = Stopwatch.StartNew();
        var update = new UpdateResource();
        update.Start(data, UpdateResourceManager.LaneCount);
        while (update.FinishCount < update.AllCount)
        {
            // The floor keeps the time step above zero even when the pacer reports no elapsed
            // time.
            host.Step(Math.Max(pacer.BeginFrame(), 1e-4f));
            frames++;
            pacer.WaitForNextFrame(FRAME_RATE);
            // Checked each frame, because a failed file could keep FinishCount below AllCount and
            // leave the loop to run into the two-minute limit.
            if (failures > 0)
                throw new InvalidOperationException("a transfer failed: " + string.Join(" | ", log.Messages(LogType.Error)));
            if (stopwatch.Elapsed > TimeSpan.FromMinutes(2))
                throw new TimeoutException($"the update stalled at {update.FinishCount} of {update.AllCount} files");
        }
        // Taken before the clean-up. Completion is noticed only between frames, so the time
        // includes the last frame's wait: at 60 fps it moves in steps of about 16.7 ms.
        double seconds = stopwatch.Elapsed.TotalSeconds;
        update.StopAllDownload();
        Log.RemoveSink(log);
        // Also catches an update that selected nothing: with AllCount at zero the loop above ends
        // at once and would report a time near zero.
        if (update.AllCount != files)
            throw new InvalidOperationException($"the update selected {update.AllCount} files, not {files}");
        KelvoFrame.Reset();
        return (seconds, frames);
    }

    private static JsonObject EnvironmentOf(string portal)
    {
        using var http = new HttpClient();
        string text = http.GetStringAsync(portal + "/env/init?os=2&version=1.0.0").GetAwaiter().GetResult();
        if (!EnvironmentAnswer.TryParse(text, out var answer, out string problem))
            throw new InvalidOperationException("bad environment answer: " + problem);
        return answer!.Data;
    }

    /// <summary>The development server serving the benchmark's store.</summary>
    private sealed class Server : IDisposable
    {
        private readonly DevServerHost m_Host;

        public Server(string store)
        {
            m_Host = DevServerHost.StartAsync(new DevServerOptions { Portal = new PortalOptions { StorePath = store, RequestLogCapacity = 100 } }).GetAwaiter().GetResult();
        }

        /// <summary>
        /// The port is asked of the running host, so no fixed number has to match here.
        /// </summary>
        public string PortalUrl => "http://127.0.0.1:" + m_Host.PortOf(m_Host.Portal);

        /// <summary>
        /// Blocks until the host has stopped, since Dispose cannot await.
        /// </summary>
        public void Dispose() => m_Host.StopAsync().GetAwaiter().GetResult();
    }
}
