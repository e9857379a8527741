/*
 * Binds the ports with DevServerListeners.Bind before any server exists, then hands them to
 * DevServerHost.StartAsync. One test sends a request between the two steps and expects its answer
 * after the start. The other holds the ports and expects a second bind, direct or through
 * StartAsync, to throw SocketException.
 */
using System.Net.Sockets;

namespace DevServer.Tests;

/// <summary>The server's ports bound before the server is built: early clients wait for it, a port in use is refused.</summary>
public sealed class DevServerListenersTests
{
    [Fact]
    public async Task A_request_sent_before_the_server_starts_is_answered_once_it_has()
    {
        var options = new DevServerOptions();
        var listeners = DevServerListeners.Bind(options);
        using var http = new HttpClient();
        // Not awaited here: nothing answers until StartAsync has run, so waiting at this point
        // would last until the client's timeout.
        var early = http.GetStringAsync($"http://127.0.0.1:{listeners.PortalPort}/env/init?os=2&version=1.0.0");
        int gamePort = listeners.GamePort;

        await using var host = await DevServerHost.StartAsync(listeners, options);
        string text = await early;

        Assert.Equal(listeners.PortalPort, host.PortOf(host.Portal));
        Assert.Equal(gamePort, host.Game.Port);
        using var answer = System.Text.Json.JsonDocument.Parse(text);
        Assert.Equal(gamePort, answer.RootElement.GetProperty("d").GetProperty("servers").GetProperty("game").GetProperty("port").GetInt32());
    }

    [Fact]
    public async Task A_port_in_use_is_refused_and_the_server_start_fails_cleanly()
    {
        using var taken = DevServerListeners.Bind(new DevServerOptions());

        Assert.Throws<SocketException>(() => DevServerListeners.Bind(new DevServerOptions { ChatPort = taken.ChatPort }));
        await Assert.ThrowsAsync<SocketException>(() => DevServerHost.StartAsync(new DevServerOptions { Portal = new PortalOptions { Port = taken.PortalPort } }));
    }
}
