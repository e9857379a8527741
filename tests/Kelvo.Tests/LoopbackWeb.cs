using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kelvo.Tests;

/// <summary>A quiet web application on a free loopback port, for tests that need a peer over HTTP.</summary>
internal static class LoopbackWeb
{
    /// <summary>Builds the application, lets <paramref name="configure"/> add its routes, starts it and answers its address ("http://127.0.0.1:PORT").</summary>
    public static async Task<(WebApplication App, string Url)> StartAsync(Action<WebApplication> configure)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        configure(app);
        await app.StartAsync();
        return (app, app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
    }
}
