/*
 * Follows marches from sending to homecoming, with the times, loads and point amounts expected at
 * each stage. The test and the host share one manual clock, so a march moves on when the test
 * advances it, and times can be compared to the millisecond. Speed and gathering time are set in
 * the host's options from the constants here, and the expected values are worked out from the same
 * numbers. Results are read from pushes to the owner and a watcher, or by entering the world
 * again.
 */
using DevServer.Proto;
using Kelvo.Map;

namespace DevServer.Tests;

/// <summary>Marches on the server's clock: out, gathering, home with the load, recalled, and what is refused.</summary>
public sealed class MarchTests : IAsyncLifetime
{
    private const double SPEED = 2;
    /// <summary>
    /// A full load takes this long to gather; the 20_000 ms and 20 s in the tests below stand for
    /// the same time and must change with it.
    /// </summary>
    private const double GATHER_SECONDS = 20;

    private readonly ManualClock m_Clock = new();
    private DevServerHost m_Host = null!;

    public async Task InitializeAsync() =>
        m_Host = await DevServerHost.StartAsync(new DevServerOptions { Clock = m_Clock, World = new WorldOptions { MarchSpeed = SPEED, GatherSeconds = GATHER_SECONDS } });

    public Task DisposeAsync() => m_Host.StopAsync();

    /// <summary>
    /// Uses the same rule class as the map code, so the tests check when things happen relative to
    /// the travel time, not the travel formula itself.
    /// </summary>
    private static long Travel(WorldEnterReply world, ResourcePoint point) =>
        WorldRules.TravelMs(new GridCell(world.City.X, world.City.Y), new GridCell(point.X, point.Y), SPEED);

    [Fact]
    public async Task A_march_goes_out_gathers_and_comes_home_with_the_load_while_everyone_watches()
    {
        var (ana, world) = await WorldClient.SettleAsync(m_Host, "Ana");
        await using var _ = ana;
        var (bob, _) = await WorldClient.SettleAsync(m_Host, "Bob");
        await using var __ = bob;
        var food = WorldClient.PointOf(world, ResourceKind.ResourceFood);
        // The clock stands still until advanced, so the march must start at exactly this time.
        long start = m_Clock.NowMs;
        long travel = Travel(world, food);

        var sent = await ana.SendMarchAsync(food.Id, 10);
        Assert.Equal(Result.Ok, sent.Result);
        Assert.Equal((MarchPhase.MarchOutbound, "Ana", start, start + travel), (sent.March.Phase, sent.March.Player, sent.March.StartedAt, sent.March.ArrivesAt));
        Assert.Equal((world.City.X, world.City.Y, food.X, food.Y), (sent.March.FromX, sent.March.FromY, sent.March.ToX, sent.March.ToY));
        await bob.PointPushAsync(food.Id, p => p.MarchId == sent.March.Id);
        Assert.Equal(sent.March, await bob.MarchPushAsync(sent.March.Id, MarchPhase.MarchOutbound));

        // Ten troops carry 200: a tenth of the point's food, gathered in the share of a full load's time that it is (all of it).
        m_Clock.Advance(TimeSpan.FromMilliseconds(travel));
        // The load leaves the point on arrival, before the gathering time has run.
        await bob.PointPushAsync(food.Id, p => p.Amount == food.Amount - 200);
        var gathering = await bob.MarchPushAsync(sent.March.Id, MarchPhase.MarchGathering);
        Assert.Equal((200L, start + travel + 20_000), (gathering.Load.Food, gathering.GatherEndsAt));

        m_Clock.Advance(TimeSpan.FromSeconds(20));
        // A march id of 0 marks the point as free again, as soon as the march turns home.
        await bob.PointPushAsync(food.Id, p => p.MarchId == 0);
        var returning = await bob.MarchPushAsync(sent.March.Id, MarchPhase.MarchReturning);
        // 1.0 means that the return starts from the full distance, so it takes the whole travel
        // time again: out, 20 seconds of gathering, and back.
        Assert.Equal((1.0, start + 2 * travel + 20_000), (returning.ReturnFrom, returning.HomeAt));

        m_Clock.Advance(TimeSpan.FromMilliseconds(travel));
        var report = await ana.ReceiveAsync(Command.MarchReport, MarchReportPush.Parser);
        Assert.Equal((200L, ResourceKind.ResourceFood, 10, false), (report.Report.Gathered.Food, report.Report.Kind, report.Report.Troops, report.Report.Recalled));
        // The player starts with 1000 food, and the load is credited on coming home.
        Assert.Equal(1000 + 200, report.Resources.Food);
        await bob.MarchPushAsync(sent.March.Id, MarchPhase.MarchHome);
        // Everyone sees the march, but the report goes to its owner. Bob has already received the
        // homecoming, so a report sent to him would turn up within this short real-time wait.
        Assert.False(await bob.GetsWithinAsync(Command.MarchReport, TimeSpan.FromMilliseconds(200)));

        var after = await ana.EnterAsync();
        Assert.Empty(after.Marches);
        Assert.Equal(report.Report, Assert.Single(after.Reports));
        Assert.Equal(1200, (await ana.RequestAsync(Command.State, new StateRequest(), StateReply.Parser)).Player.Resources.Food);
    }

    [Fact]
    public async Task Sending_is_refused_without_a_city_a_free_point_the_troops_or_a_free_march_slot()
    {
        var (ana, _) = await GameClient.LoginAsync(m_Host, "Ana");
        await using var _ = ana;
        // Ana has only logged in; she gets her city on entering the world below.
        Assert.Equal(Result.NoCity, (await ana.SendMarchAsync(1, 5)).Result);
        var world = await ana.EnterAsync();
        var points = world.Points.Select(p => p.Id).ToArray();
        Assert.Equal(Result.UnknownPoint, (await ana.SendMarchAsync(999, 5)).Result);
        // She has 35 troops, so 0 and 36 lie just outside what can be sent.
        Assert.Equal(Result.NotEnoughTroops, (await ana.SendMarchAsync(points[0], 0)).Result);
        Assert.Equal(Result.NotEnoughTroops, (await ana.SendMarchAsync(points[0], 36)).Result);

        // Time does not move in this test, so points and troops stay taken. The marches leave 25,
        // then 15, then 0 troops at home.
        long first = (await ana.SendMarchAsync(points[0], 10)).March.Id;
        Assert.Equal(Result.PointBusy, (await ana.SendMarchAsync(points[0], 10)).Result);
        var (bob, _) = await WorldClient.SettleAsync(m_Host, "Bob");
        await using var __ = bob;
        Assert.Equal(Result.PointBusy, (await bob.SendMarchAsync(points[0], 10)).Result);
        // Another player's march is answered like an id that does not exist.
        Assert.Equal(Result.UnknownMarch, (await bob.RecallAsync(first)).Result);

        Assert.Equal(Result.Ok, (await ana.SendMarchAsync(points[1], 10)).Result);
        // One more than the 15 left at home is refused, and exactly 15 is accepted.
        Assert.Equal(Result.NotEnoughTroops, (await ana.SendMarchAsync(points[2], 16)).Result);
        Assert.Equal(Result.Ok, (await ana.SendMarchAsync(points[2], 15)).Result);
        // Three marches are out and no troops are left, yet the answer is the march limit: it
        // takes precedence over the lack of troops.
        Assert.Equal(Result.MarchLimit, (await ana.SendMarchAsync(points[3], 1)).Result);
        Assert.Equal(Result.UnknownMarch, (await ana.RecallAsync(12345)).Result);
    }

    [Fact]
    public async Task A_recall_on_the_way_turns_back_from_there_and_one_at_the_point_keeps_what_it_gathered()
    {
        var (ana, world) = await WorldClient.SettleAsync(m_Host, "Ana");
        await using var _ = ana;
        var wood = WorldClient.PointOf(world, ResourceKind.ResourceWood);
        var gold = WorldClient.PointOf(world, ResourceKind.ResourceGold);
        long outbound = (await ana.SendMarchAsync(wood.Id, 10)).March.Id;
        // These are the 25 troops that the first march left at home.
        long gathering = (await ana.SendMarchAsync(gold.Id, 35 - 10)).March.Id;
        long toGold = Travel(world, gold);

        m_Clock.Advance(TimeSpan.FromMilliseconds(Travel(world, wood) / 2));
        long now = m_Clock.NowMs;
        var turned = await ana.RecallAsync(outbound);
        Assert.Equal(Result.Ok, turned.Result);
        // Going back takes as long as the way already covered, here half the travel time.
        Assert.Equal((MarchPhase.MarchReturning, true, now, now + Travel(world, wood) / 2), (turned.March.Phase, turned.March.Recalled, turned.March.ReturnStartedAt, turned.March.HomeAt));
        // Compared to two decimals, because halving a whole number of milliseconds can drop a
        // fraction.
        Assert.Equal(0.5, turned.March.ReturnFrom, 2);
        Assert.Equal(Result.MarchReturning, (await ana.RecallAsync(outbound)).Result);

        // 25 troops carry 500, but the point holds 600: all 500, over the whole gathering time; a quarter of the way in, 125 of it.
        m_Clock.Advance(TimeSpan.FromMilliseconds(toGold - (m_Clock.NowMs - world.ServerTime) + 5_000));
        var cut = await ana.RecallAsync(gathering);
        Assert.Equal((MarchPhase.MarchReturning, 125L), (cut.March.Phase, cut.March.Load.Gold));

        var after = await ana.EnterAsync();
        // Arrival took 500 and left 100; the 375 not gathered go back, which makes 475. Regrowth
        // in 5 seconds is half a unit and does not show.
        Assert.Equal(600 - 125, after.Points.Single(p => p.Id == gold.Id).Amount);
        // Recalling frees the points at once, while the troops are still on their way home.
        Assert.All(after.Points, p => Assert.Equal(0, p.MarchId));
        m_Clock.Advance(TimeSpan.FromSeconds(60));
        var reports = (await ana.EnterAsync()).Reports;
        // The march that turned back early brings nothing but still gets a report. Each march
        // gathers one kind, so adding wood and gold gives its load.
        Assert.Equal([(outbound, 0L, true), (gathering, 125L, true)], reports.Select(r => (r.MarchId, r.Gathered.Wood + r.Gathered.Gold, r.Recalled)));
    }

    [Fact]
    public async Task A_point_regrows_to_its_capacity_and_a_march_takes_what_is_there()
    {
        var (ana, world) = await WorldClient.SettleAsync(m_Host, "Ana");
        await using var _ = ana;
        var gold = WorldClient.PointOf(world, ResourceKind.ResourceGold);
        // 35 troops could carry 700, but the point holds 600, so the march empties it.
        await ana.SendMarchAsync(gold.Id, 35);
        m_Clock.Advance(TimeSpan.FromMilliseconds(Travel(world, gold)));
        Assert.Equal(0, (await ana.EnterAsync()).Points.Single(p => p.Id == gold.Id).Amount);

        // Gold regrows 360 an hour: 60 in ten minutes, and no more than the capacity.
        m_Clock.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal(60, (await ana.EnterAsync()).Points.Single(p => p.Id == gold.Id).Amount);
        // Three hours would add 1080 to the 60 there; growth stops at 600.
        m_Clock.Advance(TimeSpan.FromHours(3));
        Assert.Equal(600, (await ana.EnterAsync()).Points.Single(p => p.Id == gold.Id).Amount);
        // The march has long come home by now, adding its 600 to the 300 gold the player starts
        // with.
        Assert.Equal(300 + 600, (await ana.RequestAsync(Command.State, new StateRequest(), StateReply.Parser)).Player.Resources.Gold);
    }
}
