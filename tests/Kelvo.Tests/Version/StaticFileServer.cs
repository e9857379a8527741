using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.FileProviders;

namespace Kelvo.Tests.Version;

/// <summary>
/// A plain static web server on a loopback port, as a CDN or any web server would serve a folder:
/// ASP.NET Core's static files (ranges, ETags, Content-Length), every file as bytes, and a log of
/// what was asked with its Range header.
/// </summary>
public sealed class StaticFileServer : IAsyncDisposable
{
    private WebApplication? m_App;

    public string Url { get; private set; } = string.Empty;

    public ConcurrentQueue<(string Path, string Range)> Requests { get; } = new();

    public static async Task<StaticFileServer> StartAsync(string root)
    {
        var server = new StaticFileServer();
        (server.m_App, server.Url) = await LoopbackWeb.StartAsync(app =>
        {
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
        });
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await m_App!.StopAsync();
        await m_App.DisposeAsync();
    }
}
