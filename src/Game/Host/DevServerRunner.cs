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
    public string PortalUrl => "http://127.0.0.1:" + m_Server.PortOf(m_Server.Portal);

    /// <summary>The server's own folder inside the game's persistent folder: the players and the chat are kept there.</summary>
    public const string DATA_FOLDER = "devserver";

    /// <summary>Starts the server; with <paramref name="dataFolder"/> its game state is kept there across runs.</summary>
    public static DevServerRunner? Start(string? dataFolder = null) => Starting.Begin(dataFolder).Join();

    /// <summary>
    /// A server start under way on a worker, so that the window and the engine come up meanwhile (the start is a
    /// good part of the game's own start-up); <see cref="Join"/> waits for it on the main thread.
    /// </summary>
    public sealed class Starting
    {
        private readonly Task<DevServerHost> m_Start;

        private Starting(Task<DevServerHost> start) => m_Start = start;

        public static Starting Begin(string? dataFolder)
        {
            var options = new DevServerOptions
            {
                DataFolder = dataFolder,
                World = WorldOptions,
                Portal = new PortalOptions { StorePath = Directory.Exists(UpdateStoreFolder) ? UpdateStoreFolder : null },
            };
            return new Starting(Task.Run(() => DevServerHost.StartAsync(options)));
        }

        /// <summary>The running server, or none (logged) when it could not start.</summary>
        public DevServerRunner? Join()
        {
            try
            {
                var server = m_Start.GetAwaiter().GetResult();
                var runner = new DevServerRunner(server);
                Log.Info($"Development server on loopback: portal {runner.PortalUrl}, game port {server.PortOf(server.Game)}, chat port {server.PortOf(server.Chat)}");
                return runner;
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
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

    public void Dispose() => m_Server.StopAsync().GetAwaiter().GetResult();
}
