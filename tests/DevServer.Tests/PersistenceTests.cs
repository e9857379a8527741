/*
 * Checks what a DevServerHost writes to its data folder and what it makes of a file found there.
 * One test runs two hosts in turn on the same folder, and one reads the file while its host is
 * running. The others write the state file themselves, cut short or with entries that break the
 * rules, and must do so before StartAsync, which loads it. Game time moves only through m_Clock,
 * so none passes between a stop and the next start.
 */
using System.Text.Json;
using DevServer.Proto;
using TestSupport;

namespace DevServer.Tests;

/// <summary>The game's state kept in the data folder: a restart finds the players, their timers and the chat; a bad file loses nothing.</summary>
public sealed class PersistenceTests : IDisposable
{
    private readonly TempFolder m_Folder = new("devserver-data");
    private readonly ManualClock m_Clock = new();

    /// <summary>
    /// Runs after the test method, whose await using has stopped the host by then, so no save can
    /// follow the folder's removal.
    /// </summary>
    public void Dispose() => m_Folder.Dispose();

    private string StateFile => m_Folder.File(StateStore.FILE_NAME);

    /// <summary>
    /// Each call gives a new host on the same folder and clock, which is what makes a second call a
    /// restart.
    /// </summary>
    private Task<DevServerHost> StartAsync() => DevServerHost.StartAsync(new DevServerOptions { Clock = m_Clock, DataFolder = m_Folder.Path });

    [Fact]
    public async Task A_restart_keeps_players_running_upgrades_and_the_chat()
    {
        long endsAt;
        string token;
        // Leaving this block disposes the clients first and then the host, whose stop must leave
        // the latest state on disk.
        await using (var host = await StartAsync())
        {
            var (game, login) = await GameClient.LoginAsync(host, "Keeper");
            await using var _ = game;
            token = login.Token;
            m_Clock.Advance(TimeSpan.FromSeconds(10));
            await game.RequestAsync(Command.Collect, new CollectRequest(), CollectReply.Parser);
            endsAt = (await game.RequestAsync(Command.Upgrade, new UpgradeRequest { BuildingId = 2 }, UpgradeReply.Parser)).Building.UpgradeEndsAt;
            var (chat, _) = await GameClient.JoinChatAsync(host, login.ChatTicket);
            await using var __ = chat;
            await chat.RequestAsync(Command.ChatSend, new ChatSendRequest { Text = "remember me" }, ChatSendReply.Parser);
        }
        Assert.True(File.Exists(StateFile));
        Assert.Empty(Directory.GetFiles(m_Folder.Path, "*.tmp"));
        string saved = File.ReadAllText(StateFile);
        // The file holds the SHA-256 of the secret's UTF-8 bytes in upper-case hex instead of the
        // secret, so a login is checked by hashing the token it sends.
        Assert.DoesNotContain(token, saved);
        Assert.Contains(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token))), saved);

        await using (var host = await StartAsync())
        {
            var (game, login) = await GameClient.LoginAsync(host, "keeper", token);
            await using var _ = game;
            Assert.False(login.Created);
            // Starting stock plus ten seconds' production minus the farm's cost: wood 1000 + 7 −
            // 150 = 857, stone 800 + 5 − 50 = 755.
            Assert.Equal(new Resources { Food = 1010, Wood = 857, Stone = 755, Gold = 302 }, login.Player.Resources);
            Assert.Equal(endsAt, login.Player.Buildings.Single(b => b.Id == 2).UpgradeEndsAt);
            // The clock stood still over the restart, so the full ten seconds remain, and the new
            // host must have set the timer again from the saved end time.
            m_Clock.Advance(TimeSpan.FromSeconds(10));
            Assert.Equal(2, (await game.ReceiveAsync(Command.UpgradeDone, UpgradeDone.Parser)).Building.Level);

            var (chat, join) = await GameClient.JoinChatAsync(host, login.ChatTicket);
            await using var __ = chat;
            var line = Assert.Single(join.History);
            Assert.Equal(("Keeper", "remember me"), (line.Sender, line.Text));
            // Message ids go on from the restored history; starting over would give a new line the
            // id of an old one.
            Assert.Equal(line.Id + 1, (await chat.RequestAsync(Command.ChatSend, new ChatSendRequest { Text = "next" }, ChatSendReply.Parser)).MessageId);
        }
    }

    [Fact]
    public async Task Changes_are_saved_shortly_after_they_happen_not_only_at_the_stop()
    {
        await using var host = await StartAsync();
        var (game, _) = await GameClient.LoginAsync(host, "Quick");
        await using var __ = game;
        // The host is still running and the manual clock hasn't moved, so the save depends on
        // neither the stop nor game time.
        await GameServerTests.WaitUntil(() => File.Exists(StateFile) && File.ReadAllText(StateFile).Contains("\"Quick\"", StringComparison.Ordinal));
        var saved = JsonSerializer.Deserialize<SavedState>(File.ReadAllText(StateFile), StateStore.JsonOptions)!;
        Assert.Equal("Quick", Assert.Single(saved.Players).Name);
    }

    [Fact]
    public async Task An_unreadable_file_is_kept_aside_and_the_server_starts_afresh()
    {
        // JSON that breaks off inside a player, so no part of it can be loaded; the copy set aside
        // must hold the same text.
        File.WriteAllText(StateFile, "{ \"players\": [ { \"name\": ");
        await using var host = await StartAsync();
        Assert.Equal(0, host.Data.World.PlayerCount);
        string aside = Assert.Single(Directory.GetFiles(m_Folder.Path, "game_state.broken-*.json"));
        Assert.Equal("{ \"players\": [ { \"name\": ", File.ReadAllText(aside));
        Assert.False(File.Exists(StateFile));
    }

    [Fact]
    public async Task Players_that_fail_the_checks_are_left_out_and_the_original_file_is_kept()
    {
        // Only this player is to load; the others have a space in the name, a level of 99 and a
        // negative amount of food.
        var good = new SavedPlayer { Name = "Good", Resources = [1, 2, 3, 4], AccruedUntil = m_Clock.NowMs, Buildings = { new SavedBuilding { Id = 1, Type = BuildingType.BuildingTownHall, Level = 3 } } };
        var badName = new SavedPlayer { Name = "bad name", Buildings = { new SavedBuilding { Id = 1, Type = BuildingType.BuildingTownHall, Level = 1 } } };
        var badLevel = new SavedPlayer { Name = "Cheat", Buildings = { new SavedBuilding { Id = 1, Type = BuildingType.BuildingTownHall, Level = 99 } } };
        var negative = new SavedPlayer { Name = "Debt", Resources = [-5, 0, 0, 0], Buildings = { new SavedBuilding { Id = 1, Type = BuildingType.BuildingTownHall, Level = 1 } } };
        string original = JsonSerializer.Serialize(new SavedState { Players = { good, badName, badLevel, negative } }, StateStore.JsonOptions);
        File.WriteAllText(StateFile, original);

        await using var host = await StartAsync();
        Assert.Equal(1, host.Data.World.PlayerCount);
        // One bad player is enough for the whole file to be kept unchanged, so the entries left
        // out aren't lost.
        Assert.Equal(original, File.ReadAllText(Assert.Single(Directory.GetFiles(m_Folder.Path, "game_state.broken-*.json"))));
        var (game, login) = await GameClient.LoginAsync(host, "Good");
        await using var _ = game;
        // The saved array runs in the order food, wood, stone, gold.
        Assert.Equal(new Resources { Food = 1, Wood = 2, Stone = 3, Gold = 4 }, login.Player.Resources);
        // Saved before secrets: the first login since binds the player to a new one, which later logins need.
        Assert.Equal(32, login.Token.Length);
        await using var other = await GameClient.ConnectAsync(host.Game.Port);
        Assert.Equal(Result.NameTaken, (await other.RequestAsync(Command.Login, new LoginRequest { Name = "Good" }, LoginReply.Parser)).Result);
        Assert.Equal(3, login.Player.Buildings.Single().Level);
    }

    [Fact]
    public async Task Buildings_saved_before_plots_take_the_plots_of_a_new_city_and_shared_plots_are_refused()
    {
        // Plot 0, the default here, means that no plot was saved, and loading then picks one.
        SavedBuilding Saved(int id, BuildingType type, int plot = 0) => new() { Id = id, Type = type, Level = 1, Plot = plot };
        var old = new SavedPlayer
        {
            Name = "Old", Resources = [1, 2, 3, 4], AccruedUntil = m_Clock.NowMs,
            Buildings = { Saved(1, BuildingType.BuildingTownHall), Saved(2, BuildingType.BuildingFarm, plot: 3), Saved(3, BuildingType.BuildingLumberMill), Saved(9, BuildingType.BuildingQuarry) },
        };
        // Two buildings on plot 2 rule out the whole player, whereas missing plots are filled in.
        var shared = new SavedPlayer
        {
            Name = "Crowded", Resources = [1, 2, 3, 4], AccruedUntil = m_Clock.NowMs,
            Buildings = { Saved(1, BuildingType.BuildingTownHall, plot: 2), Saved(2, BuildingType.BuildingFarm, plot: 2) },
        };
        // One past the last plot, the nearest number above the range.
        var outside = new SavedPlayer
        {
            Name = "Outside", Resources = [1, 2, 3, 4], AccruedUntil = m_Clock.NowMs,
            Buildings = { Saved(1, BuildingType.BuildingTownHall, plot: GameRules.PLOT_COUNT + 1) },
        };
        File.WriteAllText(StateFile, JsonSerializer.Serialize(new SavedState { Players = { old, shared, outside } }, StateStore.JsonOptions));

        await using var host = await StartAsync();
        Assert.Equal(1, host.Data.World.PlayerCount);
        var (game, login) = await GameClient.LoginAsync(host, "Old");
        await using var _ = game;
        // The town hall keeps plot 1; the lumber mill's plot 3 is the farm's, so it and the quarry (an id a new city has not) take the first free ones.
        Assert.Equal([(1, 1), (2, 3), (3, 2), (9, 4)], login.Player.Buildings.Select(b => (b.Id, b.Plot)));
    }
}
