/*
 * Runs the server on a data folder, stops it and starts it again, to check what the world keeps in
 * its state file and what it refuses to load. One manual clock outlives the hosts, so game time
 * can pass while no server is running. The first test lets the server write the file itself; the
 * second writes a file by hand that mixes good and bad entries. Each host must be disposed before
 * the next one starts on the same folder.
 */
using System.Text.Json;
using DevServer.Proto;
using TestSupport;

namespace DevServer.Tests;

/// <summary>The world kept in the data folder: marches go on across a restart, and saved entries that could not have been made are left out.</summary>
public sealed class WorldPersistenceTests : IDisposable
{
    private readonly TempFolder m_Folder = new("devserver-world");
    private readonly ManualClock m_Clock = new();

    public void Dispose() => m_Folder.Dispose();

    private string StateFile => m_Folder.File(StateStore.FILE_NAME);

    private Task<DevServerHost> StartAsync() => DevServerHost.StartAsync(new DevServerOptions { Clock = m_Clock, DataFolder = m_Folder.Path });

    [Fact]
    public async Task A_march_under_way_goes_on_after_a_restart_and_one_due_while_the_server_was_down_is_home()
    {
        March gathering, outbound;
        WorldEnterReply world;
        string token;
        await using (var host = await StartAsync())
        {
            var (client, login) = await GameClient.LoginAsync(host, "Keeper");
            await using var _ = client;
            token = login.Token;
            world = await client.EnterAsync();
            await client.AllianceAsync(Command.AllianceCreate, new AllianceCreateRequest { Name = "Keepers" });
            gathering = (await client.SendMarchAsync(WorldClient.PointOf(world, ResourceKind.ResourceFood).Id, 10)).March;
            // Moves the clock exactly to the arrival time, so the first march is gathering when
            // the second sets out and the restart meets one march in each phase.
            m_Clock.Advance(TimeSpan.FromMilliseconds(gathering.ArrivesAt - m_Clock.NowMs));
            outbound = (await client.SendMarchAsync(WorldClient.PointOf(world, ResourceKind.ResourceStone).Id, 5)).March;
        }

        await using (var host = await StartAsync())
        {
            // The lower-case name with the first login's token must reach the same player, so
            // names are matched without regard to case.
            var (client, again) = await WorldClient.SettleAsync(host, "keeper", token);
            await using var _ = client;
            Assert.False(again.Placed);
            Assert.Equal((world.City.X, world.City.Y), (again.City.X, again.City.Y));
            Assert.Equal([MarchPhase.MarchGathering, MarchPhase.MarchOutbound], again.Marches.Select(m => m.Phase));
            // The whole message is compared, so start and arrival times must survive unchanged and
            // not be counted anew from the restart.
            Assert.Equal(outbound, again.Marches[1]);
            Assert.Equal("Keepers", Assert.Single(again.Alliances).Name);
            Assert.Single(Assert.Single(again.Territories).Borders);
            Assert.Equal(gathering.Id, again.Points.Single(p => p.Id == gathering.PointId).MarchId);

            m_Clock.Advance(TimeSpan.FromMilliseconds(outbound.ArrivesAt - m_Clock.NowMs));
            // Five troops load 100 stone, 20 each; the push comes from the restarted server, so
            // its timers cover loaded marches too.
            Assert.Equal(100, (await client.MarchPushAsync(outbound.Id, MarchPhase.MarchGathering)).Load.Stone);
        }

        // Passes between two hosts, so gathering and the way home both end with no server running
        // and have to be settled from the saved times.
        m_Clock.Advance(TimeSpan.FromMinutes(5));
        await using (var host = await StartAsync())
        {
            var (client, login) = await GameClient.LoginAsync(host, "Keeper", token);
            await using var _ = client;
            // Ten troops bring 200 food and five bring 100 stone. The login reply is checked
            // before the world is entered, so the loads must be credited by then.
            Assert.Equal((1000 + 200, 800 + 100), (login.Player.Resources.Food, login.Player.Resources.Stone));
            var after = await client.EnterAsync();
            Assert.Empty(after.Marches);
            Assert.Equal([gathering.Id, outbound.Id], after.Reports.Select(r => r.MarchId));
            Assert.All(after.Points, p => Assert.Equal(0, p.MarchId));
        }
    }

    [Fact]
    public async Task Saved_world_entries_that_fail_the_checks_are_left_out_and_the_file_is_kept()
    {
        long now = m_Clock.NowMs;
        var player = new SavedPlayer { Name = "Ana", Resources = [1, 2, 3, 4], AccruedUntil = now, Buildings = { new SavedBuilding { Id = 1, Type = BuildingType.BuildingTownHall, Level = 1 } }, Army = { ["infantry"] = 10 } };
        // Of the cities only ana's first stays: "nobody" has no player and the third is a second
        // city for ana. Point 2 lies one cell from the city and point 3 has a negative amount.
        // March 8 arrives before it starts, and the alliance lists the same member twice.
        var world = new SavedWorld
        {
            Cities = { new SavedCity { Player = "ana", X = 200, Y = 480 }, new SavedCity { Player = "nobody", X = 100, Y = 100 }, new SavedCity { Player = "ana", X = 300, Y = 300 } },
            Points =
            {
                new SavedPoint { Id = 1, Kind = ResourceKind.ResourceFood, X = 203, Y = 483, AmountMilli = 1000_000, UpdatedAt = now, MarchId = 7 },
                new SavedPoint { Id = 2, Kind = ResourceKind.ResourceGold, X = 201, Y = 481, AmountMilli = 1000 },
                new SavedPoint { Id = 3, Kind = ResourceKind.ResourceWood, X = 196, Y = 476, AmountMilli = -5 },
            },
            Marches =
            {
                new SavedMarch { Id = 7, Player = "ana", PointId = 1, FromX = 200, FromY = 480, ToX = 203, ToY = 483, Troops = 10, Phase = MarchPhase.MarchOutbound, StartedAt = now, ArrivesAt = now + 5000 },
                new SavedMarch { Id = 8, Player = "ana", PointId = 1, FromX = 200, FromY = 480, ToX = 203, ToY = 483, Troops = 1, Phase = MarchPhase.MarchReturning, StartedAt = now, ArrivesAt = now - 1 },
            },
            Alliances = { new SavedAlliance { Id = 1, Name = "Twice", Color = AllianceColor.AllianceRed, Members = { "ana", "ana" } } },
            NextMarchId = 2,
        };
        string original = JsonSerializer.Serialize(new SavedState { Players = { player }, World = world }, StateStore.JsonOptions);
        File.WriteAllText(StateFile, original);

        await using var host = await StartAsync();
        // The file as it was found must be kept once, text unchanged, under a "broken" name, so
        // that dropping entries loses no data.
        Assert.Equal(original, File.ReadAllText(Assert.Single(Directory.GetFiles(m_Folder.Path, "game_state.broken-*.json"))));
        var (client, entered) = await WorldClient.SettleAsync(host, "Ana");
        await using var _ = client;
        Assert.False(entered.Placed);
        Assert.Equal(("Ana", 200, 480), (Assert.Single(entered.Cities).Player, entered.City.X, entered.City.Y));
        // Point 1 and march 7 refer to each other, so both have to survive for the link to hold.
        Assert.Equal(7, Assert.Single(entered.Points).MarchId);
        Assert.Equal(7, Assert.Single(entered.Marches).Id);
        Assert.Empty(entered.Alliances);
    }
}
