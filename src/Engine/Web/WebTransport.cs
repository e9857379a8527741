using System.Net;
using System.Net.Security;

namespace Engine;

/// <summary>
/// The HTTP clients requests go through: one shared, pooled client that validates certificates the
/// platform's way, and a client of its own for an HTTPS request with its own certificate handler.
/// Nothing is decompressed on the way (answers arrive as the server sent them) and no cookies are kept.
/// </summary>
internal static class WebTransport
{
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(15);

    private static readonly Lazy<HttpClient> s_Shared = new(() => new HttpClient(CreateHandler(null), disposeHandler: true)
    {
        Timeout = Timeout.InfiniteTimeSpan,
    });

    public static HttpClient Shared => s_Shared.Value;

    /// <summary>A client for one request whose certificate the handler judges; dispose it with the request.</summary>
    public static HttpClient ForCertificates(CertificateHandler handler) =>
        new(CreateHandler(handler), disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };

    private static SocketsHttpHandler CreateHandler(CertificateHandler? certificates)
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 10,
            ConnectTimeout = ConnectTimeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
        };
        if (certificates != null)
            handler.SslOptions.RemoteCertificateValidationCallback = (sender, certificate, chain, errors) => Judge(certificates, sender, certificate, errors);
        return handler;
    }

    private static bool Judge(CertificateHandler handler, object sender, System.Security.Cryptography.X509Certificates.X509Certificate? certificate, SslPolicyErrors errors)
    {
        if (certificate == null)
            return false;
        string host = (sender as SslStream)?.TargetHostName ?? string.Empty;
        try
        {
            return handler.ValidateCertificate(new CertificateCheck(certificate.GetRawCertData(), host, errors));
        }
        catch (Exception)
        {
            // A handler that fails trusts nothing.
            return false;
        }
    }
}
