/*
 * Checks how players are ranked by power, once through real logins and requests and once directly
 * on a world object. The host is started before a test and stopped after it, and runs on a manual
 * clock, so an upgrade finishes when the test advances time. The paging cases skip the network and
 * fill their own world with 250 players.
 */
using DevServer.Proto;
using Microsoft.Extensions.Logging.Abstractions;

namespace DevServer.Tests;

/// <summary>The ranking of every player by power: its order, its pages and the asking player's own place.</summary>
public sealed class RankingTests : IAsyncLifetime
{
    private readonly ManualClock m_Clock = new();
    private DevServerHost m_Host = null!;

    public async Task InitializeAsync() => m_Host = await DevServerHost.StartAsync(new DevServerOptions { Clock = m_Clock });

    public Task DisposeAsync() => m_Host.StopAsync();

    private static Task<RankingReply> RankingAsync(GameClient game, int offset, int count) =>
        game.RequestAsync(Command.Ranking, new RankingRequest { Offset = offset, Count = count }, RankingReply.Parser);

    [Fact]
    public async Task The_strongest_city_comes_first_and_equal_ones_go_by_name()
    {
        var (cy, _) = await GameClient.LoginAsync(m_Host, "Cy");
        var (ana, _) = await GameClient.LoginAsync(m_Host, "Ana");
        var (bo, login) = await GameClient.LoginAsync(m_Host, "Bo");
        await using var _ = cy;
        await using var __ = ana;
        await using var ___ = bo;
        // The upgrade is accepted now but finishes after the clock moves, so the higher power is
        // read from the UpgradeDone push.
        Assert.Equal(Result.Ok, (await bo.RequestAsync(Command.Upgrade, new UpgradeRequest { BuildingId = 2 }, UpgradeReply.Parser)).Result);
        m_Clock.Advance(TimeSpan.FromSeconds(10));
        long stronger = (await bo.ReceiveAsync(Command.UpgradeDone, UpgradeDone.Parser)).Player.Power;
        Assert.True(stronger > login.Player.Power);

        // A count of 0 asks for the default page, which is large enough for all three players.
        var all = await RankingAsync(cy, 0, 0);
        Assert.Equal((Result.Ok, 0, 3, m_Clock.NowMs), (all.Result, all.Offset, all.Total, all.ServerTime));
        Assert.Equal(new[] { (1, "Bo", stronger), (2, "Ana", login.Player.Power), (3, "Cy", login.Player.Power) },
            all.Entries.Select(e => (e.Rank, e.Name, e.Power)));
        Assert.Equal((3, "Cy"), (all.Mine.Rank, all.Mine.Name));
        Assert.Equal(2, all.Entries[0].TownHallLevel);

        // Offset 1 skips Bo, yet his own place still comes back as rank 1: Mine does not depend on
        // the page.
        var second = await RankingAsync(bo, 1, 1);
        Assert.Equal("Ana", Assert.Single(second.Entries).Name);
        Assert.Equal((1, 1), (second.Offset, second.Mine.Rank));
        Assert.Equal(Result.BadRequest, (await RankingAsync(bo, -1, 10)).Result);
    }

    [Theory]
    [InlineData(0, 0, 0, 50)]       // no count: a page of 50
    [InlineData(0, 500, 0, 100)]    // at most 100
    [InlineData(240, 50, 240, 10)]  // the last places
    [InlineData(300, 50, 0, 0)]     // past the end: none
    public void Pages_cut_the_ranking_at_their_offset(int offset, int count, int first, int entries)
    {
        using var world = new GameWorld(m_Clock, NullLogger.Instance);
        for (int i = 0; i < 250; i++)
            Assert.Equal(Result.Ok, world.Login("P" + i.ToString("D3"), null, out _).Result);
        // Three-digit names make name order match number order at equal power. P007 has seven
        // players before it, hence rank 8, and is found although asked for in lower case.
        var page = world.Ranking("p007", offset, count);
        Assert.Equal((Result.Ok, 250, 8), (page.Result, page.Total, page.Mine.Rank));
        Assert.Equal(Enumerable.Range(first, entries).Select(i => ("P" + i.ToString("D3"), i + 1)), page.Entries.Select(e => (e.Name, e.Rank)));
    }
}
