using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Kelvo.Tests.Version;

/// <summary>
/// A plain static web server on a loopback port, as a CDN or any web server would serve a folder:
/// ASP.NET Core's static files (ranges, ETags, Content-Length), every file as bytes, and a log of
/// what was asked with its Range header.
/// </summary>
public sealed class StaticFileServer : IAsyncDisposable
{
    private readonly WebApplication m_App;

    private StaticFileServer(WebApplication app)
    {
        m_App = app;
    }

    public string Url { get; private set; } = string.Empty;

    public ConcurrentQueue<(string Path, string Range)> Requests { get; } = new();

    public static async Task<StaticFileServer> StartAsync(string root)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var server = new StaticFileServer(app);
        app.Use((context, next) =>
        {
            server.Requests.Enqueue((context.Request.Path.Value ?? string.Empty, context.Request.Headers.Range.ToString()));
            return next(context);
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(Path.GetFullPath(root)),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        await app.StartAsync();
        server.Url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await m_App.StopAsync();
        await m_App.DisposeAsync();
    }
}
