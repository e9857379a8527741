/*
 * Runs a one-route web server for tests of log delivery: the handler queues what arrives and
 * replies, and disposing stops the server before it releases it.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kelvo.Tests.Logging;

/// <summary>A log receiver on a loopback port: keeps every POST's content type and body, and answers with <see cref="Status"/>.</summary>
public sealed class LogReceiver : IAsyncDisposable
{
    private WebApplication? m_App;

    public string Url { get; private set; } = string.Empty;

    public int Status { get; set; } = StatusCodes.Status200OK;

    public ConcurrentQueue<(string ContentType, string Body)> Posts { get; } = new();

    public static async Task<LogReceiver> StartAsync()
    {
        var receiver = new LogReceiver();
        (receiver.m_App, string url) = await LoopbackWeb.StartAsync(app => app.MapPost("/logs", async context =>
        {
            using var reader = new StreamReader(context.Request.Body);
            // The post is queued before the reply goes out, so a sender that has its answer finds
            // it in Posts. A missing content type becomes an empty string.
            receiver.Posts.Enqueue((context.Request.ContentType ?? string.Empty, await reader.ReadToEndAsync()));
            // Read anew for each request, so a test can change the answer between posts.
            context.Response.StatusCode = receiver.Status;
        }));
        receiver.Url = url + "/logs";
        return receiver;
    }

    public async ValueTask DisposeAsync()
    {
        await m_App!.StopAsync();
        await m_App.DisposeAsync();
    }
}
