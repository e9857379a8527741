using DevServer;
using Engine;
using TestSupport;

namespace Kelvo.Tests.WebTexture;

/// <summary>The development server on loopback serving a few pictures from its update store folder.</summary>
public sealed class WebPictureServer : IDisposable
{
    private readonly TempFolder m_Store = new("pictures");

    public WebPictureServer(IReadOnlyDictionary<string, byte[]> pictures)
    {
        UpdateStoreWriter.Write(m_Store.Path, "1.0.0", pictures, new Dictionary<string, byte[]>());
        Host = DevServerHost.StartAsync(new DevServerOptions { Portal = new PortalOptions { StorePath = m_Store.Path } }).GetAwaiter().GetResult();
    }

    public DevServerHost Host { get; }

    public PortalFaults Faults => Host.Portal.Faults;

    public string Url(string name, string query = "") => $"http://127.0.0.1:{Host.PortOf(Host.Portal)}/res/bundle/{name}{query}";

    /// <summary>How many requests reached the server for that picture.</summary>
    public int RequestsFor(string name) => Host.Portal.Requests.Count(r => r.Target.Split('?')[0].EndsWith("/" + name, StringComparison.Ordinal));

    /// <summary>A PNG of that size filled with one colour.</summary>
    public static byte[] Png(int width, int height, Color32 color)
    {
        var pixels = new PixelBuffer(width, height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
                pixels.SetPixel(x, y, color);
        }
        return PngFile.Encode(pixels);
    }

    public void Dispose()
    {
        Host.StopAsync().GetAwaiter().GetResult();
        m_Store.Dispose();
    }
}
