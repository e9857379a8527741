/*
 * Checks how alliances are founded, joined, left and dissolved, and how the territory drawn on the
 * map follows their members' cities. One test settles two neighbours and compares the pushed
 * borders with areas worked out by hand, using the area helper of the border tests. The other uses
 * players who have only logged in, to go through refusals, colours and list order. Both talk to a
 * host started for the test.
 */
using DevServer.Proto;

namespace DevServer.Tests;

/// <summary>Alliances founded, joined and left, and the territory each one's members claim.</summary>
public sealed class AllianceTests : IAsyncLifetime
{
    private readonly ManualClock m_Clock = new();
    private DevServerHost m_Host = null!;

    public async Task InitializeAsync() => m_Host = await DevServerHost.StartAsync(new DevServerOptions { Clock = m_Clock });

    public Task DisposeAsync() => m_Host.StopAsync();

    private static AllianceCreateRequest Create(string name) => new() { Name = name };


    [Fact]
    public async Task Two_neighbours_in_one_alliance_draw_one_territory_that_follows_its_members()
    {
        var (ana, _) = await WorldClient.SettleAsync(m_Host, "Ana");
        await using var _ = ana;
        var (bob, _) = await WorldClient.SettleAsync(m_Host, "Bob");
        await using var __ = bob;

        var founded = await ana.AllianceAsync(Command.AllianceCreate, Create("Northmen"));
        Assert.Equal(Result.Ok, founded.Result);
        Assert.Equal(("Northmen", "Ana", AllianceColor.AllianceBlue), (founded.Alliance.Name, founded.Alliance.Leader, founded.Alliance.Color));
        // Bob is not a member at this point, yet the update reaches him too.
        var alone = await bob.ReceiveWhereAsync(Command.WorldAlliance, AllianceUpdate.Parser, u => u.Alliance.Id == founded.Alliance.Id);
        // One city claims a 9 x 9 block: one loop of four corners, a diamond of 9 x 4 ground units a side.
        var border = Assert.Single(alone.Territory.Borders).Points;
        // Points are stored flat as pairs, so four corners make eight numbers.
        Assert.Equal(8, border.Count);
        // A cell is a diamond of area 4 and DoubleArea returns twice the area, so 81 cells give 2
        // * 81 * 4 = 648, positive for a counter-clockwise loop.
        Assert.Equal(2 * 81 * 4, TerritoryBordersTests.DoubleArea(border));
        Assert.Equal(founded.Alliance.Id, (await bob.ReceiveWhereAsync(Command.WorldCity, WorldCity.Parser, c => c.Player == "Ana")).AllianceId);

        var joined = await bob.AllianceAsync(Command.AllianceJoin, new AllianceJoinRequest { AllianceId = founded.Alliance.Id });
        Assert.Equal(["Ana", "Bob"], joined.Alliance.Members);
        var together = await ana.ReceiveWhereAsync(Command.WorldAlliance, AllianceUpdate.Parser, u => u.Alliance.Members.Count == 2);
        // The claims of cities 8 cells apart overlap by one column: 17 x 9 cells, still one loop.
        var union = Assert.Single(together.Territory.Borders).Points;
        // Two blocks of 81 make 162 cells, less the 9 of the shared column: 153, or 17 * 9. Cells
        // counted twice would make the area too large.
        Assert.Equal((8, 2 * 17 * 9 * 4L), (union.Count, TerritoryBordersTests.DoubleArea(union)));
        // Entering the world must give the same territory as the push, so late arrivals and
        // watchers see the same lines.
        Assert.Equal(together.Territory, (await ana.EnterAsync()).Territories.Single());

        // The leader leaving does not end the alliance: Bob, the member left, takes the lead and
        // the territory shrinks to his own block.
        Assert.Equal(Result.Ok, (await ana.AllianceAsync(Command.AllianceLeave, new AllianceLeaveRequest())).Result);
        // The condition on the members tells this update from the earlier ones for the founding
        // and the joining.
        var led = await ana.ReceiveWhereAsync(Command.WorldAlliance, AllianceUpdate.Parser, u => u.Alliance.Members.SequenceEqual(["Bob"]));
        Assert.Equal("Bob", led.Alliance.Leader);
        Assert.Equal(2 * 81 * 4, TerritoryBordersTests.DoubleArea(Assert.Single(led.Territory.Borders).Points));
        // With its last member gone the alliance dissolves. The final update carries no borders,
        // and the alliance is gone from both the list and the world.
        Assert.Equal(Result.Ok, (await bob.AllianceAsync(Command.AllianceLeave, new AllianceLeaveRequest())).Result);
        Assert.True((await ana.ReceiveWhereAsync(Command.WorldAlliance, AllianceUpdate.Parser, u => u.Dissolved)).Territory.Borders.Count == 0);
        Assert.Empty((await ana.RequestAsync(Command.AllianceList, new AllianceListRequest(), AllianceListReply.Parser)).Alliances);
        Assert.Empty((await ana.EnterAsync()).Territories);
    }

    [Fact]
    public async Task Names_are_checked_unique_whatever_the_case_and_each_player_is_in_one_alliance_at_most()
    {
        var (ana, _) = await GameClient.LoginAsync(m_Host, "Ana");
        await using var _ = ana;
        var (bob, _) = await GameClient.LoginAsync(m_Host, "Bob");
        await using var __ = bob;
        // Both names break the rules for names: one contains a space, the other is a single
        // letter.
        Assert.Equal(Result.BadAllianceName, (await ana.AllianceAsync(Command.AllianceCreate, Create("no spaces"))).Result);
        Assert.Equal(Result.BadAllianceName, (await ana.AllianceAsync(Command.AllianceCreate, Create("x"))).Result);
        long id = (await ana.AllianceAsync(Command.AllianceCreate, Create("Wolves"))).Alliance.Id;
        // Membership refuses this one, and the name stays free: Bob founds Bears with it further
        // down.
        Assert.Equal(Result.InAlliance, (await ana.AllianceAsync(Command.AllianceCreate, Create("Bears"))).Result);
        Assert.Equal(Result.AllianceNameTaken, (await bob.AllianceAsync(Command.AllianceCreate, Create("wOLVES"))).Result);
        // Wolves is the one alliance so far, so the next id belongs to none.
        Assert.Equal(Result.UnknownAlliance, (await bob.AllianceAsync(Command.AllianceJoin, new AllianceJoinRequest { AllianceId = id + 1 })).Result);
        Assert.Equal(Result.NotInAlliance, (await bob.AllianceAsync(Command.AllianceLeave, new AllianceLeaveRequest())).Result);
        // Joining the alliance one is already in is refused like joining another.
        Assert.Equal(Result.InAlliance, (await ana.AllianceAsync(Command.AllianceJoin, new AllianceJoinRequest { AllianceId = id })).Result);

        // Without a city the alliance has no territory; the colours go round.
        var (cid, _) = await GameClient.LoginAsync(m_Host, "Cid");
        await using var ___ = cid;
        var bears = (await bob.AllianceAsync(Command.AllianceCreate, Create("Bears"))).Alliance;
        var hawks = (await cid.AllianceAsync(Command.AllianceCreate, Create("Hawks"))).Alliance;
        Assert.Equal((AllianceColor.AllianceRed, AllianceColor.AllianceGold), (bears.Color, hawks.Color));
        var list = await ana.RequestAsync(Command.AllianceList, new AllianceListRequest(), AllianceListReply.Parser);
        // The list keeps the order of founding; by name, Bears would come first.
        Assert.Equal(["Wolves", "Bears", "Hawks"], list.Alliances.Select(a => a.Name));
        // An alliance without cities still has a territory entry, with no borders in it, whereas a
        // dissolved one has no entry.
        Assert.Empty((await ana.EnterAsync()).Territories.Single(t => t.AllianceId == bears.Id).Borders);
    }
}
