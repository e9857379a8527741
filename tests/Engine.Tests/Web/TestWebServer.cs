/*
 * Runs a real HTTP server inside the test process, so client requests cross actual sockets.
 * StartAsync makes the certificate, maps the routes, starts the app and only then reads back the
 * addresses, since the ports are not known earlier. The routes are fixed answers whose bytes a
 * test can compute itself, mostly through Pattern. The stalling route also signals StallEnded,
 * which lets a test see the disconnect from the server's side.
 */
using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Engine.Tests.Web;

/// <summary>A Kestrel server on loopback ports (plain and TLS with a self-signed certificate) answering the cases the web request tests need.</summary>
internal sealed class TestWebServer : IAsyncDisposable
{
    private readonly WebApplication m_App;

    private TestWebServer(WebApplication app, X509Certificate2 certificate)
    {
        m_App = app;
        Certificate = certificate;
    }

    public X509Certificate2 Certificate { get; }

    public string Http { get; private set; } = string.Empty;

    public string Https { get; private set; } = string.Empty;

    /// <summary>Set by /stall when its client went away.</summary>
    public TaskCompletionSource StallEnded { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public static async Task<TestWebServer> StartAsync()
    {
        var certificate = SelfSigned();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            // Port 0 asks the system for a free port, so concurrent runs do not compete for a
            // fixed one.
            kestrel.Listen(IPAddress.Loopback, 0);
            kestrel.Listen(IPAddress.Loopback, 0, listen => listen.UseHttps(certificate));
        });
        var app = builder.Build();
        var server = new TestWebServer(app, certificate);
        server.Map(app);
        await app.StartAsync();
        // Urls shows the ports really bound only once StartAsync has completed.
        var addresses = app.Urls.ToList();
        server.Http = addresses.First(a => a.StartsWith("http://", StringComparison.Ordinal));
        server.Https = addresses.First(a => a.StartsWith("https://", StringComparison.Ordinal)).Replace("127.0.0.1", "localhost");
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await m_App.StopAsync();
        await m_App.DisposeAsync();
        Certificate.Dispose();
    }

    /// <summary>Bytes 0, 1, ... 255, 0, 1... of the given length.</summary>
    public static byte[] Pattern(int length) => Enumerable.Range(0, length).Select(i => (byte)i).ToArray();

    private void Map(WebApplication app)
    {
        app.MapGet("/text", () => Results.Text("héllo", "text/plain; charset=utf-8"));
        app.MapGet("/bytes/{length:int}", (int length) => Results.Bytes(Pattern(length), "application/octet-stream"));
        app.MapGet("/empty", () => Results.Bytes(Array.Empty<byte>(), "application/octet-stream"));
        app.MapGet("/chunked", async context =>
        {
            // No length is set and each write is flushed, so the client gets 5 x 1000 = 5000 bytes
            // without a Content-Length. The pattern restarts at 0 in each write.
            for (int i = 0; i < 5; i++)
            {
                await context.Response.Body.WriteAsync(Pattern(1000));
                await context.Response.Body.FlushAsync();
            }
        });
        app.MapGet("/status/{code:int}", (int code) => Results.Text("nope", statusCode: code));
        app.MapGet("/headers", (HttpRequest request) => Results.Text($"{request.Headers["X-Test"]}|{request.Headers.Authorization}"));
        app.MapPost("/echo", async (HttpRequest request) =>
        {
            using var body = new MemoryStream();
            await request.Body.CopyToAsync(body);
            return Results.Bytes(body.ToArray(), request.ContentType ?? "none");
        });
        app.MapPost("/form", async (HttpRequest request) =>
        {
            var form = await request.ReadFormAsync();
            var file = form.Files.FirstOrDefault();
            // Missing fields and a missing file print as empty text, so a form with only a name
            // gives "name|||".
            return Results.Text($"{form["name"]}|{form["level"]}|{file?.FileName}|{file?.Length}");
        });
        app.MapGet("/gzip", async context =>
        {
            context.Response.Headers.ContentEncoding = "gzip";
            using var packed = new MemoryStream();
            // The gzip stream has to be disposed before ToArray, because its last block and
            // trailer are written only then.
            using (var gzip = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true))
                gzip.Write(Encoding.UTF8.GetBytes("compressed text"));
            await context.Response.Body.WriteAsync(packed.ToArray());
        });
        app.MapGet("/stall", async context =>
        {
            // Promises 100 bytes but sends 10, so the client has a status, headers and a tenth of
            // the body, then waits.
            context.Response.ContentLength = 100;
            await context.Response.Body.WriteAsync(Pattern(10));
            await context.Response.Body.FlushAsync();
            try
            {
                await Task.Delay(Timeout.Infinite, context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                // Two requests may stall at once; the Try form makes the second signal a no-op
                // instead of an exception.
                StallEnded.TrySetResult();
            }
        });
    }

    private static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The PFX round trip gives a certificate holding its own private key, so it stays usable
        // after the key and the first certificate are disposed on return.
        return X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pfx), null);
    }
}
