/*
 * Exercises login, naming, collecting, upgrading and session takeover through GameClient, against
 * a host that InitializeAsync starts afresh for each test. The tests send commands and check the
 * replies, and in places look into m_Host.Data.World directly. Game time stands still until a test
 * calls m_Clock.Advance, so exact amounts and end times can be asserted, while network waits run
 * on real time. A finished upgrade is pushed as UpgradeDone, which a connected client awaits after
 * moving the clock.
 */
using DevServer.Proto;
using Google.Protobuf;
using Kelvo.Network;

namespace DevServer.Tests;

/// <summary>The game server's commands over real WebSockets on loopback, with the server's clock moved by hand.</summary>
public sealed class GameServerTests : IAsyncLifetime
{
    private readonly ManualClock m_Clock = new();
    /// <summary>
    /// xUnit makes a new instance for each test case and awaits InitializeAsync before the test, so
    /// this is set by then and no players carry over.
    /// </summary>
    private DevServerHost m_Host = null!;

    public async Task InitializeAsync() => m_Host = await DevServerHost.StartAsync(new DevServerOptions { Clock = m_Clock });

    public Task DisposeAsync() => m_Host.StopAsync();

    /// <summary>
    /// Single throws on none or several, so the player must have exactly one building of the type
    /// asked for.
    /// </summary>
    private static Building Find(PlayerState player, BuildingType type) => player.Buildings.Single(b => b.Type == type);

    [Fact]
    public async Task A_first_login_creates_the_player_and_a_later_one_finds_it_whatever_the_case()
    {
        // The spaces around the name are trimmed before it is stored: the reply carries Ana_1.
        var (first, reply) = await GameClient.LoginAsync(m_Host, "  Ana_1 ");
        await using var _ = first;
        Assert.True(reply.Created);
        Assert.Equal(("Ana_1", m_Clock.NowMs), (reply.Player.Name, reply.ServerTime));
        Assert.Equal(new Resources { Food = 1000, Wood = 1000, Stone = 800, Gold = 300 }, reply.Player.Resources);
        Assert.Equal(6, reply.Player.Buildings.Count);
        Assert.Equal(2, Find(reply.Player, BuildingType.BuildingTownHall).Level);
        Assert.Equal(20, reply.Player.Army["infantry"]);
        Assert.Equal(32, reply.ChatTicket.Length);
        Assert.Equal(new Resources { Wood = 150, Stone = 50 }, Find(reply.Player, BuildingType.BuildingFarm).NextCost);
        Assert.Equal(GameRules.PLOT_COUNT, reply.Player.PlotCount);
        Assert.Equal([1, 2, 3, 4, 5, 6], reply.Player.Buildings.Select(b => b.Plot).Order());
        // Buildings: 120 × 2² for the town hall, 40, 40, 40, 50 and 80 at level 1; troops: 20 × 2 + 10 × 3 + 5 × 5.
        Assert.Equal(480 + 40 * 3 + 50 + 80 + 95, reply.Player.Power);

        Assert.Equal(32, reply.Token.Length);
        var (again, second) = await GameClient.LoginAsync(m_Host, "ana_1", reply.Token);
        await using var __ = again;
        Assert.False(second.Created);
        Assert.Equal("Ana_1", second.Player.Name);
        // Each login here issues a new chat ticket, but the secret comes with the first reply
        // alone, so the client has to keep it.
        Assert.NotEqual(reply.ChatTicket, second.ChatTicket);
        Assert.Equal("", second.Token);
        Assert.Equal(1, m_Host.Data.World.PlayerCount);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("a", false)]
    [InlineData("abcdefghijklmnopq", false)]
    [InlineData("two words", false)]
    [InlineData("evil\u202Egnp", false)]
    [InlineData("W\u0456tness1", false)]
    [InlineData("Ana\u3164", false)]
    [InlineData("An\u034Fa", false)]
    [InlineData("山田たろう", true)]
    [InlineData("Иван", true)]
    [InlineData("Αλέξανδρος", true)]
    [InlineData("tab\tname", false)]
    [InlineData("__", false)]
    [InlineData("<script>", false)]
    [InlineData("abcdefghijklmnop", true)]
    [InlineData("名字", true)]
    [InlineData("علي", true)]
    [InlineData("Zoë-7", true)]
    public async Task Names_are_checked_for_length_and_characters(string name, bool valid)
    {
        await using var client = await GameClient.ConnectAsync(m_Host.Game.Port);
        var reply = await client.RequestAsync(Command.Login, new LoginRequest { Name = name }, LoginReply.Parser);
        Assert.Equal(valid ? Result.Ok : Result.BadName, reply.Result);
        Assert.Equal(valid ? 1 : 0, m_Host.Data.World.PlayerCount);
    }

    [Fact]
    public async Task A_name_belongs_to_the_player_it_made_and_a_login_without_its_secret_is_refused()
    {
        var (owner, made) = await GameClient.LoginAsync(m_Host, "Victim77");
        await using var _ = owner;
        // No token, a wrong one of the right length, the right one in the wrong case and an
        // oversized one must all be refused alike.
        foreach (string token in new[] { "", "00000000000000000000000000000000", made.Token.ToLowerInvariant(), new string('x', 100_000) })
        {
            await using var other = await GameClient.ConnectAsync(m_Host.Game.Port);
            var refused = await other.RequestAsync(Command.Login, new LoginRequest { Name = "victim77", Token = token }, LoginReply.Parser);
            Assert.Equal((Result.NameTaken, null, ""), (refused.Result, refused.Player, refused.ChatTicket));
        }
        // The owner was neither kicked nor moved: its connection still acts for the player.
        Assert.Equal("Victim77", (await owner.RequestAsync(Command.State, new StateRequest(), StateReply.Parser)).Player.Name);
        Assert.Equal(1, m_Host.Data.World.PlayerCount);
    }

    [Theory]
    [InlineData("Witness1", "WitnessI")]
    [InlineData("Witness1", "witnessl")]
    [InlineData("ape", "\u0430\u0440\u0435")]
    [InlineData("Bob0", "BOBO")]
    [InlineData("modern", "rnodern")]
    [InlineData("\u0392\u039F\u0392", "bob")]
    public async Task A_new_name_that_looks_like_a_taken_one_is_taken(string taken, string lookalike)
    {
        var (owner, _) = await GameClient.LoginAsync(m_Host, taken);
        // The owner leaves first, so the refusal rests on the stored name and not on an open
        // session.
        await owner.DisposeAsync();
        await using var other = await GameClient.ConnectAsync(m_Host.Game.Port);
        Assert.Equal(Result.NameTaken, (await other.RequestAsync(Command.Login, new LoginRequest { Name = lookalike }, LoginReply.Parser)).Result);
        // A suffix is enough to make a name distinct, and the count of 2 below shows that the
        // lookalike created no player.
        var (distinct, _) = await GameClient.LoginAsync(m_Host, taken + "_2");
        await distinct.DisposeAsync();
        Assert.Equal(2, m_Host.Data.World.PlayerCount);
    }

    [Fact]
    public async Task Requests_need_a_login_a_parsable_body_and_a_known_command()
    {
        await using var client = await GameClient.ConnectAsync(m_Host.Game.Port);
        Assert.Equal(Result.NotLoggedIn, (await client.RequestAsync(Command.Collect, new CollectRequest(), CollectReply.Parser)).Result);
        Assert.Equal(Result.NotLoggedIn, (await client.RequestAsync(Command.Upgrade, new UpgradeRequest { BuildingId = 2 }, UpgradeReply.Parser)).Result);

        // Both bytes have the varint continuation bit set, so the first field tag never ends and
        // the body can't be parsed.
        await client.Raw.SendFrameAsync((int)Command.Login, [0xFF, 0xFF]);
        Assert.Equal(Result.BadRequest, (await client.ReceiveAsync(Command.Login, LoginReply.Parser)).Result);
        // The body is valid protocol buffers; the protocol byte alone makes this a bad request.
        await client.Raw.SendFrameAsync((int)Command.Login, new LoginRequest { Name = "json" }.ToByteArray(), Protocol.PROTOCOL_JSON);
        Assert.Equal(Result.BadRequest, (await client.ReceiveAsync(Command.Login, LoginReply.Parser)).Result);

        await client.Raw.SendFrameAsync(4242);
        // The reply comes under Command.Error and carries the unknown number back, so a client can
        // tell which request failed.
        var error = await client.ReceiveAsync(Command.Error, ErrorReply.Parser);
        Assert.Equal((Result.UnknownCommand, 4242), (error.Result, error.Command));

        // The echo is answered without a login and under its own command number.
        await client.Raw.SendFrameAsync(DevCommands.ECHO, [1, 2, 3]);
        var echo = await client.NextAsync(f => f.Command == DevCommands.ECHO, "the echo");
        Assert.Equal([1, 2, 3], echo.Body);
        Assert.Equal(0, m_Host.Data.World.PlayerCount);
    }

    [Fact]
    public async Task Collecting_adds_what_the_buildings_produced_on_the_server_clock_and_keeps_fractions()
    {
        var (client, login) = await GameClient.LoginAsync(m_Host, "Miner");
        await using var _ = client;
        // The manual clock hasn't moved since the login, so nothing has been produced yet.
        Assert.Equal(Result.NothingToCollect, (await client.RequestAsync(Command.Collect, new CollectRequest(), CollectReply.Parser)).Result);

        m_Clock.Advance(TimeSpan.FromSeconds(10));
        var collect = await client.RequestAsync(Command.Collect, new CollectRequest(), CollectReply.Parser);
        Assert.Equal(Result.Ok, collect.Result);
        // Per hour at level 1: food 3600, wood 2700, stone 1800, gold 900.
        Assert.Equal(new Resources { Food = 10, Wood = 7, Stone = 5, Gold = 2 }, collect.Gained);
        Assert.Equal(new Resources { Food = 1010, Wood = 1007, Stone = 805, Gold = 302 }, collect.Resources);

        m_Clock.Advance(TimeSpan.FromSeconds(2));
        var next = await client.RequestAsync(Command.Collect, new CollectRequest(), CollectReply.Parser);
        Assert.Equal(new Resources { Food = 2, Wood = 2, Stone = 1, Gold = 1 }, next.Gained); // wood and gold: the half unit left over, and 1.5 and 0.5 more

        m_Clock.Advance(TimeSpan.FromDays(3));
        var state = await client.RequestAsync(Command.State, new StateRequest(), StateReply.Parser);
        // Three days pass, but production stops at eight hours' worth: food is 3600 × 8 = 28800,
        // not 3600 × 72.
        Assert.Equal(new Resources { Food = 3600 * 8, Wood = 2700 * 8, Stone = 1800 * 8, Gold = 900 * 8 }, state.Player.Uncollected);
        Assert.Equal(login.Player.Production, state.Player.Production);
    }

    [Fact]
    public async Task An_upgrade_is_paid_runs_on_the_server_timer_and_is_pushed_when_done()
    {
        var (client, login) = await GameClient.LoginAsync(m_Host, "Builder");
        await using var _ = client;
        int farm = Find(login.Player, BuildingType.BuildingFarm).Id;
        var started = await client.RequestAsync(Command.Upgrade, new UpgradeRequest { BuildingId = farm }, UpgradeReply.Parser);
        Assert.Equal(Result.Ok, started.Result);
        // The cost is taken at the start, not at the end: 1000 − 150 = 850 wood and 800 − 50 = 750
        // stone.
        Assert.Equal(new Resources { Food = 1000, Wood = 850, Stone = 750, Gold = 300 }, started.Resources);
        Assert.Equal((m_Clock.NowMs, m_Clock.NowMs + 10_000), (started.Building.UpgradeStartedAt, started.Building.UpgradeEndsAt));
        // Another building is refused while one is being upgraded. The 850 wood left wouldn't pay
        // for the town hall either, so the reply also shows that the builder is checked before the
        // cost.
        Assert.Equal(Result.BuilderBusy, (await client.RequestAsync(Command.Upgrade, new UpgradeRequest { BuildingId = 1 }, UpgradeReply.Parser)).Result);

        // Stops one millisecond short and then lands exactly on the end time, at which the upgrade
        // must already count as done.
        m_Clock.Advance(TimeSpan.FromSeconds(9.999));
        m_Clock.Advance(TimeSpan.FromMilliseconds(1));
        var done = await client.ReceiveAsync(Command.UpgradeDone, UpgradeDone.Parser);
        // An end time of 0 marks a building with no upgrade running.
        Assert.Equal((farm, 2, 0L), (done.Building.Id, done.Building.Level, done.Building.UpgradeEndsAt));
        Assert.Equal(7200, done.Player.Production.Food);
        Assert.Equal(new Resources { Wood = 600, Stone = 200 }, done.Building.NextCost);

        m_Clock.Advance(TimeSpan.FromSeconds(10));
        var collect = await client.RequestAsync(Command.Collect, new CollectRequest(), CollectReply.Parser);
        Assert.Equal(10 + 20, collect.Gained.Food); // 10 s at level 1, then 10 s at level 2
    }

    [Theory]
    [InlineData(99, Result.UnknownBuilding)]
    [InlineData(2, Result.TownHallLevel)] // the farm would outgrow the town hall after one upgrade
    [InlineData(1, Result.NotEnoughResources)] // the town hall's next level costs 1600 wood
    public async Task Upgrades_that_the_rules_refuse_change_nothing(int building, Result expected)
    {
        var (client, _) = await GameClient.LoginAsync(m_Host, "Rules");
        await using var __ = client;
        if (expected == Result.TownHallLevel)
        {
            await client.RequestAsync(Command.Upgrade, new UpgradeRequest { BuildingId = 2 }, UpgradeReply.Parser);
            m_Clock.Advance(TimeSpan.FromSeconds(10));
            // Awaiting the push makes sure the builder is free again; a busy one would give
            // BuilderBusy instead of the expected result.
            await client.ReceiveAsync(Command.UpgradeDone, UpgradeDone.Parser);
        }
        var before = (await client.RequestAsync(Command.State, new StateRequest(), StateReply.Parser)).Player;
        var reply = await client.RequestAsync(Command.Upgrade, new UpgradeRequest { BuildingId = building }, UpgradeReply.Parser);
        Assert.Equal(expected, reply.Result);
        var after = (await client.RequestAsync(Command.State, new StateRequest(), StateReply.Parser)).Player;
        Assert.Equal(before.Resources, after.Resources);
        Assert.All(after.Buildings, b => Assert.Equal(0, b.UpgradeEndsAt));
    }

    [Fact]
    public async Task A_newer_login_takes_the_player_over_and_the_older_connection_is_told_and_closed()
    {
        var (older, first) = await GameClient.LoginAsync(m_Host, "Twin");
        await using var _o = older;
        var (newer, _) = await GameClient.LoginAsync(m_Host, "TWIN", first.Token);
        await using var _n = newer;
        Assert.Equal(Result.LoggedInElsewhere, (await older.ReceiveAsync(Command.Kicked, Kicked.Parser)).Reason);
        // A null message means that the server closed the connection, which must come after the
        // Kicked frame.
        Assert.Null(await older.Raw.ReceiveAsync());

        // The push must reach the connection that now holds the player.
        await newer.RequestAsync(Command.Upgrade, new UpgradeRequest { BuildingId = 2 }, UpgradeReply.Parser);
        m_Clock.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(2, (await newer.ReceiveAsync(Command.UpgradeDone, UpgradeDone.Parser)).Building.Level);
    }

    [Fact]
    public async Task An_upgrade_finishes_while_the_player_is_away()
    {
        var (client, first) = await GameClient.LoginAsync(m_Host, "Away");
        await client.RequestAsync(Command.Upgrade, new UpgradeRequest { BuildingId = 6 }, UpgradeReply.Parser);
        await client.DisposeAsync();
        // The server may notice the closed connection only after DisposeAsync has returned;
        // without this wait the clock could move while the player still counts as connected.
        await WaitUntil(() => m_Host.Game.ConnectionCount == 0);
        m_Clock.Advance(TimeSpan.FromMinutes(1));

        var (back, login) = await GameClient.LoginAsync(m_Host, "Away", first.Token);
        await using var _ = back;
        Assert.Equal(2, Find(login.Player, BuildingType.BuildingBarracks).Level);
        Assert.Equal(20 + 20, login.Player.Army["infantry"]);
        // The barracks' worth from 80 × 1² to 80 × 2², and the recruits: 20 × 2 + 10 × 3 + 4 × 5.
        Assert.Equal(825 + 240 + 90, login.Player.Power);
    }

    /// <summary>
    /// Polls by real time, not the manual clock, for a state that no frame announces, and fails the
    /// test once RawClient.Wait has passed. PersistenceTests uses it too.
    /// </summary>
    internal static async Task WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + RawClient.Wait;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "condition not reached in time");
            await Task.Delay(5);
        }
    }
}
