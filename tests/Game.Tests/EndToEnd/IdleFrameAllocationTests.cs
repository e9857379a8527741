using DevServer;
using Engine;
using TestSupport;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The demo's idle screens, as the host runs them headless against a development server: once warmed up, a frame
/// of the city and a frame of the chat opened over it (with a room of lines) allocate nothing on the main thread,
/// over 600 frames each. The player comes back to a city whose production has reached its cap, so nothing on the
/// screen changes while the city's ticker keeps asking the scripts to show it again. The debug console's FPS button
/// is switched off: its figure follows the machine's speed, and each new figure is new text.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class IdleFrameAllocationTests : LobbyTest
{
    private const string PLAYER = "Idler";
    /// <summary>A minute of the game run ahead of the clock (every worker walks its route, every view meets its largest scene), then two seconds as the host runs.</summary>
    private const int FAST_WARM_UP_FRAMES = 3600;
    private const int WARM_UP_FRAMES = 120;
    private const int FRAMES = 600;

    public IdleFrameAllocationTests()
        : base("e2e-idle-frames")
    {
    }

    protected override void Prepare(DevServerHost server)
    {
        Assert.Equal(0, server.Data.World.Restore([CappedCity(server.Data.World.Now)]));
        var lines = Enumerable.Range(1, 30).Select(i => new SavedChatLine { Id = i, Sender = "Elder", Text = "story " + i, Time = 1_700_000_000_000L + i * 60_000L });
        Assert.Equal(0, server.Data.Room.Restore(lines, 31));
        Preferences.Load(Path.Combine(DataFolder, Preferences.FileName));
        Preferences.SetString("demo_player_name", PLAYER);
        Preferences.Save();
    }

    /// <summary>A new player's city, saved before secrets (so the game's first login claims it), holding all it can collect.</summary>
    private static SavedPlayer CappedCity(long now)
    {
        var city = new SavedPlayer { Name = PLAYER, Resources = [.. GameRules.StartResources], UncollectedMilli = new long[GameRules.RESOURCE_KINDS], AccruedUntil = now };
        foreach (var (id, type, level, plot) in GameRules.StartBuildings)
        {
            city.Buildings.Add(new SavedBuilding { Id = id, Type = type, Level = level, Plot = plot });
            var production = GameRules.ProductionPerHour(type, level);
            for (int kind = 0; kind < production.Length; kind++)
                city.UncollectedMilli[kind] += production[kind] * GameRules.COLLECT_CAP_SECONDS * 1000 / 3600;
        }
        foreach (var (kind, count) in GameRules.StartArmy)
            city.Army[kind] = count;
        return city;
    }

    [Fact]
    public void The_idle_city_and_the_idle_chat_allocate_nothing_per_frame()
    {
        SceneObject.Find("GameMain")!.GetComponent<Ombrel.Console.OmbConsoleWindow>()!.Enabled = false;
        long city = AllocatedOverIdleFrames();
        Game.Click("CityPanel", "BtnChat");
        Game.RunUntil(() => Game.Panel("ChatPanel") != null, "the chat panel");
        long chat = AllocatedOverIdleFrames();

        Assert.Equal((0L, 0L), (city, chat));
    }

    /// <summary>Bytes the main thread allocates over <see cref="FRAMES"/> frames after a warm-up.</summary>
    private long AllocatedOverIdleFrames()
    {
        Game.RunFramesUnpaced(FAST_WARM_UP_FRAMES);
        for (int i = 0; i < WARM_UP_FRAMES; i++)
            Game.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < FRAMES; i++)
            Game.Step();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
