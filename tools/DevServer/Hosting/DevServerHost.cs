using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging;

namespace DevServer;

/// <summary>
/// The development server: one Kestrel instance bound to loopback only, with one port per service
/// (game and chat WebSocket servers, the portal and update file server), the demo game's state
/// behind the game and chat servers, and the fault switches of all of them. Started in-process by the
/// desktop host and the tests, or by the standalone program; stopping it ends every connection.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable
{
    /// <summary>Scheme and host of the socket servers as the client's transports take them (the port goes apart).</summary>
    public const string SOCKET_HOST = "ws://127.0.0.1";

    private static readonly TimeSpan s_ShutdownWait = TimeSpan.FromSeconds(5);

    private readonly WebApplication m_App;
    private readonly IReadOnlyList<IDevService> m_Services;
    private readonly IReadOnlyDictionary<IDevService, int> m_Ports;
    private int m_Stopped;

    private DevServerHost(WebApplication app, IReadOnlyDictionary<IDevService, int> ports, FaultSwitches faults, GameServer game, ChatServer chat, PortalServer portal, GameData data)
    {
        m_App = app;
        Data = data;
        m_Ports = ports;
        m_Services = ports.Keys.ToList();
        Faults = faults;
        Game = game;
        Chat = chat;
        Portal = portal;
    }

    public FaultSwitches Faults { get; }

    public GameServer Game { get; }

    public ChatServer Chat { get; }

    /// <summary>The demo game's players and chat room, behind the game and chat servers.</summary>
    public GameData Data { get; }

    /// <summary>The game portal and update file server.</summary>
    public PortalServer Portal { get; }

    public IReadOnlyList<IDevService> Services => m_Services;

    /// <summary>Starts every service on its loopback port and returns once all of them listen.</summary>
    public static Task<DevServerHost> StartAsync(DevServerOptions? options = null, CancellationToken cancellation = default)
    {
        options ??= new DevServerOptions();
        return StartAsync(DevServerListeners.Bind(options), options, cancellation);
    }

    /// <summary>
    /// Starts every service on the ports <paramref name="listeners"/> already listen on, taking their sockets over
    /// (whatever happens, the listeners are disposed before this ends).
    /// </summary>
    public static async Task<DevServerHost> StartAsync(DevServerListeners listeners, DevServerOptions options, CancellationToken cancellation = default)
    {
        using var owned = listeners;
        // The saved state and the world load on a worker while the web host is built: neither needs the other.
        var opening = Task.Run(() => GameData.Open(options), cancellation);
        var byPort = new Dictionary<int, IDevService>();
        WebApplication app;
        try
        {
            app = BuildApp(listeners, byPort);
        }
        catch
        {
            await (await opening).DisposeAsync();
            throw;
        }
        GameData data;
        try
        {
            data = await opening;
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var faults = new FaultSwitches();
        var game = new GameServer(faults, options, data.World) { Port = listeners.GamePort };
        var chat = new ChatServer(faults, options, data.Room, data.World) { Port = listeners.ChatPort };
        var portal = new PortalServer(options.Portal, options.LoggerFactory)
        {
            Servers = new Dictionary<string, ServerAddress>
            {
                [game.Name] = new(SOCKET_HOST, listeners.GamePort),
                [chat.Name] = new(SOCKET_HOST, listeners.ChatPort),
            },
        };
        var ports = new Dictionary<IDevService, int> { [game] = listeners.GamePort, [chat] = listeners.ChatPort, [portal] = listeners.PortalPort };
        foreach (var (service, port) in ports)
            byPort[port] = service;

        try
        {
            await app.StartAsync(cancellation);
        }
        catch
        {
            await app.DisposeAsync();
            await data.DisposeAsync();
            throw;
        }
        return new DevServerHost(app, ports, faults, game, chat, portal, data);
    }

    /// <summary>The web host over the listeners' sockets, handing each request to the service of its port (filled in before it starts).</summary>
    private static WebApplication BuildApp(DevServerListeners listeners, IReadOnlyDictionary<int, IDevService> byPort)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.UseShutdownTimeout(s_ShutdownWait);
        builder.WebHost.UseSockets(sockets => sockets.CreateBoundListenSocket =
            endpoint => listeners.Take(endpoint) ?? SocketTransportOptions.CreateDefaultBoundListenSocket(endpoint));
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            foreach (int port in new[] { listeners.GamePort, listeners.ChatPort, listeners.PortalPort })
                kestrel.Listen(IPAddress.Loopback, port);
        });

        var app = builder.Build();
        app.UseWebSockets();
        app.Run(context => byPort.TryGetValue(context.Connection.LocalPort, out var service)
            ? service.HandleAsync(context)
            : NotFound(context));
        return app;
    }

    /// <summary>The loopback port a service listens on.</summary>
    public int PortOf(IDevService service) => m_Ports[service];

    /// <summary>Ends every connection and stops listening. Safe to call more than once.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref m_Stopped, 1) != 0)
            return;
        foreach (var service in m_Services)
            await service.StopAsync();
        await m_App.StopAsync();
        await m_App.DisposeAsync();
        await Data.DisposeAsync();
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    private static Task NotFound(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status404NotFound;
        return Task.CompletedTask;
    }
}
