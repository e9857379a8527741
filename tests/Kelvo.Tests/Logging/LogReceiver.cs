using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kelvo.Tests.Logging;

/// <summary>A log receiver on a loopback port: keeps every POST's content type and body, and answers with <see cref="Status"/>.</summary>
public sealed class LogReceiver : IAsyncDisposable
{
    private readonly WebApplication m_App;

    private LogReceiver(WebApplication app)
    {
        m_App = app;
    }

    public string Url { get; private set; } = string.Empty;

    public int Status { get; set; } = StatusCodes.Status200OK;

    public ConcurrentQueue<(string ContentType, string Body)> Posts { get; } = new();

    public static async Task<LogReceiver> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var receiver = new LogReceiver(app);
        app.MapPost("/logs", async context =>
        {
            using var reader = new StreamReader(context.Request.Body);
            receiver.Posts.Enqueue((context.Request.ContentType ?? string.Empty, await reader.ReadToEndAsync()));
            context.Response.StatusCode = receiver.Status;
        });
        await app.StartAsync();
        receiver.Url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/logs";
        return receiver;
    }

    public async ValueTask DisposeAsync()
    {
        await m_App.StopAsync();
        await m_App.DisposeAsync();
    }
}
