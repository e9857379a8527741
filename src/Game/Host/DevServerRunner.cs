using DevServer;
using Engine;

namespace Game.Host;

/// <summary>The development server started in-process beside the game, serving the update store packed next to the host.</summary>
public sealed class DevServerRunner : IDisposable
{
    private readonly DevServerHost m_Server;

    private DevServerRunner(DevServerHost server)
    {
        m_Server = server;
    }

    /// <summary>The update store the packer writes beside the host's binaries.</summary>
    public static string UpdateStoreFolder => Path.Combine(AppContext.BaseDirectory, "updatestore");

    /// <summary>The world data of the installed package (blocked cells and trees), which the server's world keeps clear.</summary>
    public static string WorldDataFolder => Path.Combine(GameHost.PackageFolder, Kelvo.Map.WorldDataFile.ROOT);

    /// <summary>The server's world settings: the package's world data, when it was packed.</summary>
    public static WorldOptions WorldOptions => new() { DataFolder = Directory.Exists(WorldDataFolder) ? WorldDataFolder : null };

    public DevServerHost Server => m_Server;

    /// <summary>The portal's base URL ("http://127.0.0.1:PORT").</summary>
    public string PortalUrl => PortalUrlOf(m_Server.PortOf(m_Server.Portal));

    /// <summary>The server's own folder inside the game's persistent folder: the players and the chat are kept there.</summary>
    public const string DATA_FOLDER = "devserver";

    /// <summary>
    /// A server start under way on a worker. Its ports are bound before the worker starts, so the portal's
    /// address is known at once and the game can start meanwhile (a client that connects early waits until the
    /// server accepts); <see cref="Join"/> waits for the start itself.
    /// </summary>
    public sealed class Starting
    {
        private readonly Task<DevServerHost> m_Start;

        private Starting(DevServerListeners listeners, Task<DevServerHost> start)
        {
            PortalUrl = PortalUrlOf(listeners.PortalPort);
            Addresses = $"portal {PortalUrl}, game port {listeners.GamePort}, chat port {listeners.ChatPort}";
            m_Start = start;
        }

        /// <summary>The portal's base URL ("http://127.0.0.1:PORT").</summary>
        public string PortalUrl { get; }

        /// <summary>The addresses of the portal and the socket servers, for the log.</summary>
        public string Addresses { get; }

        /// <summary>Whether the start has ended, well or not: <see cref="Join"/> then answers without waiting.</summary>
        public bool IsCompleted => m_Start.IsCompleted;

        /// <summary>Binds the server's ports and starts it on a worker; none (written to the error output) when the ports cannot be bound.</summary>
        public static Starting? Begin(string? dataFolder)
        {
            var options = new DevServerOptions
            {
                DataFolder = dataFolder,
                World = WorldOptions,
                Portal = new PortalOptions { StorePath = Directory.Exists(UpdateStoreFolder) ? UpdateStoreFolder : null },
            };
            DevServerListeners listeners;
            try
            {
                listeners = DevServerListeners.Bind(options);
            }
            catch (System.Net.Sockets.SocketException e)
            {
                // Before the engine starts, its log has nowhere to write yet.
                Console.Error.WriteLine("error: the development server could not start: " + e.Message);
                return null;
            }
            return new Starting(listeners, Task.Run(() => DevServerHost.StartAsync(listeners, options)));
        }

        /// <summary>The running server, or none (logged) when it could not start.</summary>
        public DevServerRunner? Join()
        {
            try
            {
                return new DevServerRunner(m_Start.GetAwaiter().GetResult());
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException or UnauthorizedAccessException)
            {
                Log.Error("The development server could not start: " + e.Message);
                return null;
            }
        }
    }

    /// <summary>Turns on the named fault switches (socket or portal ones); false with the first name no switch has.</summary>
    public bool TurnOn(IEnumerable<string> faults, out string unknown)
    {
        foreach (string name in faults)
        {
            if (!m_Server.Faults.Set(name, true) && !m_Server.Portal.Faults.Set(name, true))
            {
                unknown = name;
                return false;
            }
            Log.Info($"Development server fault on: {name}");
        }
        unknown = string.Empty;
        return true;
    }

    private static string PortalUrlOf(int port) => "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Dispose() => m_Server.StopAsync().GetAwaiter().GetResult();
}
