/*
 * Builds a small update store in a temp folder, runs a development server on it and gives tests
 * the means to reach it. InitializeAsync must finish before Host, Portal, Port or Url are used,
 * since they all depend on the started host. The static dictionaries are both the input to the
 * store writer and the expected bytes in the tests, so changing an entry changes both sides.
 */
using System.Text;
using TestSupport;

namespace DevServer.Tests.Portal;

/// <summary>A development server serving a small update store from a temp folder, with an HTTP client that never decompresses.</summary>
public sealed class PortalFixture : IAsyncLifetime
{
    /// <summary>
    /// The values of ui_main wrap at 256 and repeat every 256 bytes, so a slice from a wrong offset
    /// shows unless it is off by a multiple of 256. Offset 300, for example, holds 2100 mod 256 =
    /// 52, where offset 0 holds 0.
    /// </summary>
    public static readonly Dictionary<string, byte[]> Bundles = new()
    {
        ["ui_main"] = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray(),
        ["empty.ab"] = [],
        ["assetbundlemap"] = Encoding.UTF8.GetBytes("map"),
    };

    public static readonly Dictionary<string, byte[]> Scripts = new()
    {
        ["main"] = Encoding.UTF8.GetBytes("function main() end"),
        ["game_city"] = Encoding.UTF8.GetBytes("return {}"),
    };

    private readonly TempFolder m_Folder = new("store");

    public DevServerHost Host { get; private set; } = null!;

    public PortalServer Portal => Host.Portal;

    public HttpClient Http { get; } = new(new SocketsHttpHandler { AutomaticDecompression = System.Net.DecompressionMethods.None }) { Timeout = TimeSpan.FromSeconds(20) };

    public string StorePath => m_Folder.Path;

    public int Port => Host.PortOf(Host.Portal);

    public string Url(string pathAndQuery) => $"http://127.0.0.1:{Port}{pathAndQuery}";

    /// <summary>
    /// The store is written before the host starts, so the portal finds it complete from its first
    /// request.
    /// </summary>
    public async Task InitializeAsync()
    {
        UpdateStoreWriter.Write(m_Folder.Path, "1.0.1", Bundles, Scripts);
        Host = await DevServerHost.StartAsync(new DevServerOptions { Portal = new PortalOptions { StorePath = m_Folder.Path, TrickleBytesPerSecond = 20_000 } });
    }

    /// <summary>
    /// The folder goes last because the portal is configured with its path and may use it until the
    /// host has stopped.
    /// </summary>
    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Host.StopAsync();
        m_Folder.Dispose();
    }

    /// <summary>Sends one request line as written (no client-side path clean-up) and answers the status code.</summary>
    public async Task<int> RawStatusAsync(string target)
    {
        using var client = new System.Net.Sockets.TcpClient();
        await client.ConnectAsync(System.Net.IPAddress.Loopback, Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        string status = await reader.ReadLineAsync() ?? string.Empty;
        // The code is the second word of the status line, so "HTTP/1.1 404 Not Found" gives 404.
        return int.Parse(status.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
    }
}
