using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>
/// One server of the development host, listening on its own loopback port: the game and chat servers,
/// and whatever else the host serves. The host routes every request on that port to the service.
/// </summary>
public interface IDevService
{
    /// <summary>Short name, used in log lines and as the prefix of the service's fault switches.</summary>
    string Name { get; }

    /// <summary>The port to listen on; 0 picks a free one.</summary>
    int RequestedPort { get; }

    /// <summary>Serves one request (for the socket servers, one WebSocket connection for its whole life).</summary>
    Task HandleAsync(HttpContext context);

    /// <summary>Ends whatever the service keeps running (open connections), so the host can stop.</summary>
    Task StopAsync();
}
