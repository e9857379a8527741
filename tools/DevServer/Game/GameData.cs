using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace DevServer;

/// <summary>
/// The demo game's state behind the game and chat servers: the world of players, the chat room,
/// and, when the server has a data folder, the file that keeps both across restarts.
/// </summary>
public sealed class GameData : IAsyncDisposable
{
    private static readonly TimeSpan s_SaveDelay = TimeSpan.FromMilliseconds(250);

    private readonly StateStore? m_Store;

    private GameData(GameWorld world, ChatRoom room, StateStore? store)
    {
        World = world;
        Room = room;
        m_Store = store;
    }

    public GameWorld World { get; }

    public ChatRoom Room { get; }

    /// <summary>The saved file, or null when the state lives in memory only.</summary>
    public string? StateFile => m_Store?.FilePath;

    public static GameData Open(DevServerOptions options)
    {
        var logger = (options.LoggerFactory ?? NullLoggerFactory.Instance).CreateLogger("DevServer.data");
        var world = new GameWorld(options.Clock, logger, WorldGrid.Load(options.World.DataFolder, logger), options.World);
        var room = new ChatRoom(options.Clock);
        if (options.DataFolder == null)
            return new GameData(world, room, null);

        var store = new StateStore(options.DataFolder, logger, s_SaveDelay);
        if (store.Load() is { } saved)
        {
            int dropped = world.Restore(saved.Players) + world.RestoreWorld(saved.World) + room.Restore(saved.Chat, saved.NextChatId);
            if (dropped > 0)
                store.KeepAside();
            logger.LogInformation("state restored from {File}: {Players} players, {Cities} cities, {Lines} chat lines", store.FilePath, world.PlayerCount, world.CityCount, room.History().Count);
        }
        store.Start(() =>
        {
            var (lines, nextId) = room.Save();
            return new SavedState { Players = world.Save(), World = world.SaveWorld(), Chat = lines, NextChatId = nextId };
        });
        world.Changed += store.RequestSave;
        room.Changed += store.RequestSave;
        return new GameData(world, room, store);
    }

    /// <summary>Writes the state now if it changed (tests and shutdown); true when nothing failed.</summary>
    public bool Save() => m_Store?.SaveNow() ?? true;

    public async ValueTask DisposeAsync()
    {
        World.Dispose();
        if (m_Store != null)
            await m_Store.DisposeAsync();
    }
}
