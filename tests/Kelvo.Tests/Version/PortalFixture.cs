using System.Text;
using DevServer;
using TestSupport;

namespace Kelvo.Tests.Version;

/// <summary>
/// The development server for a test class, serving an update store built in a temp folder: a few hundred
/// small bundles, one larger one, and the scripts, among them a "main" that marks itself as the updated one.
/// Every test starts with the faults off, the request log empty and this store loaded.
/// </summary>
public sealed class PortalFixture : IDisposable
{
    public const string STORE_VERSION = "1.0.1";
    public const string LARGE_BUNDLE = "large_bundle";
    public const int SMALL_BUNDLES = 300;
    public const string UPDATED_MAIN = "function main() update_marker = 'updated 1.0.1' end";

    private readonly TempFolder m_Store = new("store");

    public PortalFixture()
    {
        Bundles = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var random = new Random(9);
        for (int i = 0; i < SMALL_BUNDLES; i++)
        {
            var bytes = new byte[random.Next(0, 3000)];
            random.NextBytes(bytes);
            Bundles[$"bundle_{i:D3}.ab"] = bytes;
        }
        var large = new byte[600_000];
        random.NextBytes(large);
        Bundles[LARGE_BUNDLE] = large;
        Scripts = new Dictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["main"] = Encoding.UTF8.GetBytes(UPDATED_MAIN),
            ["game_city"] = Encoding.UTF8.GetBytes("return { name = 'city' }"),
        };
        UpdateStoreWriter.Write(m_Store.Path, STORE_VERSION, Bundles, Scripts);
        Host = DevServerHost.StartAsync(new DevServerOptions { Portal = new PortalOptions { StorePath = m_Store.Path, TrickleBytesPerSecond = 40_000 } }).GetAwaiter().GetResult();
    }

    public DevServerHost Host { get; }

    public PortalServer Portal => Host.Portal;

    public Dictionary<string, byte[]> Bundles { get; }

    public Dictionary<string, byte[]> Scripts { get; }

    public string StorePath => m_Store.Path;

    public string PortalUrl => $"http://127.0.0.1:{Host.PortOf(Host.Portal)}";

    public int FileCount => Bundles.Count + Scripts.Count;

    /// <summary>The file requests seen since the last reset.</summary>
    public IEnumerable<PortalRequest> FileRequests => Portal.Requests.Where(r => r.Target.StartsWith(PortalServer.RES_PREFIX, StringComparison.Ordinal));

    public void Reset()
    {
        Portal.Faults.ResetAll();
        Portal.MinimumVersion = string.Empty;
        Portal.UpdateUrl = string.Empty;
        Portal.LoadStore(StorePath);
        Portal.ClearRequests();
    }

    public void Dispose()
    {
        Host.StopAsync().GetAwaiter().GetResult();
        m_Store.Dispose();
    }
}
