using System.Net;
using System.Net.Sockets;

namespace DevServer;

/// <summary>
/// The development server's loopback ports, bound and listening before the server itself is built: a client
/// may connect at once (the system queues the connection until the server accepts it), so whoever starts the
/// server can hand out its addresses and go on with its own start while the server comes up. The server takes
/// each socket over when it starts; disposing closes the ones it did not take.
/// </summary>
public sealed class DevServerListeners : IDisposable
{
    private readonly object m_Lock = new();
    private readonly Dictionary<int, Socket> m_Waiting = new();

    private DevServerListeners(Socket game, Socket chat, Socket portal)
    {
        GamePort = PortOf(game);
        ChatPort = PortOf(chat);
        PortalPort = PortOf(portal);
        foreach (var socket in new[] { game, chat, portal })
            m_Waiting[PortOf(socket)] = socket;
    }

    public int GamePort { get; }

    public int ChatPort { get; }

    public int PortalPort { get; }

    /// <summary>Binds the ports the options ask for (0 picks a free one) on loopback; a port in use throws <see cref="SocketException"/>.</summary>
    public static DevServerListeners Bind(DevServerOptions options)
    {
        var bound = new List<Socket>();
        try
        {
            foreach (int port in new[] { options.GamePort, options.ChatPort, options.Portal.Port })
                bound.Add(Listen(port));
            return new DevServerListeners(bound[0], bound[1], bound[2]);
        }
        catch
        {
            foreach (var socket in bound)
                socket.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The bound socket of <paramref name="endpoint"/>'s port, handed over to the caller (the server's transport),
    /// or null when none of these sockets has that port.
    /// </summary>
    public Socket? Take(EndPoint endpoint)
    {
        if (endpoint is not IPEndPoint { Port: var port })
            return null;
        lock (m_Lock)
            return m_Waiting.Remove(port, out var socket) ? socket : null;
    }

    public void Dispose()
    {
        lock (m_Lock)
        {
            foreach (var socket in m_Waiting.Values)
                socket.Dispose();
            m_Waiting.Clear();
        }
    }

    private static Socket Listen(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            socket.Listen();
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private static int PortOf(Socket socket) => ((IPEndPoint)socket.LocalEndPoint!).Port;
}
