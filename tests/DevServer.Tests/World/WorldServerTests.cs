/*
 * Drives the world map through real client connections: where cities and resource points are
 * placed, what other players are told, and which requests are refused. xUnit makes a new instance
 * of the class for each test, so InitializeAsync gives each one its own empty server, without a
 * data folder. The test for blocked cells starts a second host, because world data is given in the
 * options at start.
 */
using DevServer.Proto;
using Kelvo.Map;
using TestSupport;

namespace DevServer.Tests;

/// <summary>Cities and resource points of the world map, over real WebSockets on loopback.</summary>
public sealed class WorldServerTests : IAsyncLifetime
{
    private readonly ManualClock m_Clock = new();
    private readonly TempFolder m_WorldData = new("world-data");
    private DevServerHost m_Host = null!;

    public async Task InitializeAsync() => m_Host = await DevServerHost.StartAsync(new DevServerOptions { Clock = m_Clock });

    public async Task DisposeAsync()
    {
        await m_Host.StopAsync();
        m_WorldData.Dispose();
    }

    [Fact]
    public async Task The_first_visit_places_the_city_at_the_birth_cell_with_one_point_of_each_kind_around_it()
    {
        var (ana, world) = await WorldClient.SettleAsync(m_Host, "Ana");
        await using var _ = ana;
        Assert.True(world.Placed);
        Assert.Equal((WorldRules.Birth.X, WorldRules.Birth.Y, "Ana"), (world.City.X, world.City.Y, world.City.Player));
        Assert.Equal((640, 960, WorldRules.MARCH_LIMIT, WorldRules.CLAIM_RADIUS), (world.Width, world.Height, world.MarchLimit, world.ClaimRadius));
        Assert.Equal(WorldRules.PointKinds, world.Points.Select(p => p.Kind));
        foreach (var point in world.Points)
        {
            Assert.InRange(Math.Abs(point.X - world.City.X), WorldRules.POINT_MIN_OFFSET, WorldRules.POINT_MAX_OFFSET);
            Assert.InRange(Math.Abs(point.Y - world.City.Y), WorldRules.POINT_MIN_OFFSET, WorldRules.POINT_MAX_OFFSET);
            // A new point is full and no march holds it; march id 0 stands for none.
            Assert.Equal((point.Capacity, 0L), (point.Amount, point.MarchId));
        }

        var again = await ana.EnterAsync();
        Assert.False(again.Placed);
        Assert.Equal(world.City, again.City);
        // Entering again must neither place another city nor create more points.
        Assert.Equal(world.Points, again.Points);

        // The next player settles on the nearest free lattice cell, and the first one is told.
        var (bob, bobWorld) = await WorldClient.SettleAsync(m_Host, "Bob");
        await using var __ = bob;
        Assert.Equal((WorldRules.Birth.X - WorldRules.CITY_SPACING, WorldRules.Birth.Y), (bobWorld.City.X, bobWorld.City.Y));
        Assert.Equal(["Ana", "Bob"], bobWorld.Cities.Select(c => c.Player));
        Assert.Equal(bobWorld.City, await ana.ReceiveWhereAsync(Command.WorldCity, WorldCity.Parser, c => c.Player == "Bob"));
        // Bob's reply also lists Ana's points, so those ids are taken out to leave the ones made
        // for him.
        var bobsPoints = bobWorld.Points.Where(p => world.Points.All(a => a.Id != p.Id)).ToList();
        Assert.Equal(WorldRules.PointKinds, bobsPoints.Select(p => p.Kind));
        foreach (var point in bobsPoints)
            Assert.Equal(point, await ana.PointPushAsync(point.Id, _ => true));
    }

    [Fact]
    public async Task Blocked_cells_and_trees_of_the_world_data_hold_no_city_and_no_point()
    {
        var birth = WorldRules.Birth;
        var blocked = new System.Text.StringBuilder(BlockedCellsFile.HEADER + "\n");
        // The blocked cell is diagonal to the birth cell, not on it, so this also checks that a
        // city needs free cells around its centre.
        BlockedCellsFile.AppendKey(blocked, birth.X + 1, birth.Y + 1);
        // Every point cell around the third lattice cell but one on each side.
        var third = new GridCell(birth.X, birth.Y - WorldRules.CITY_SPACING);
        // Columns -2 and 4 are left out, so the points can only go there. No blocked cell is
        // nearer than two cells to the centre, and the city itself still fits.
        foreach (int dx in new[] { -4, -3, 2, 3 })
        {
            foreach (int dy in new[] { -4, -3, -2, 2, 3, 4 })
                BlockedCellsFile.AppendKey(blocked, third.X + dx, third.Y + dy);
        }
        File.WriteAllText(m_WorldData.File(BlockedCellsFile.FILE_NAME), blocked.ToString());
        // The tree's tenths round down to the second lattice cell, the one Bob gets in the test
        // above, which leaves the third as the nearest free one.
        File.WriteAllBytes(m_WorldData.File(WorldDataFile.TREE_FILE), WorldDataFile.WriteTrees([new WorldTree(0, (short)((birth.X - WorldRules.CITY_SPACING) * 10 + 4), (short)(birth.Y * 10 + 7), 10)]));
        await using var host = await DevServerHost.StartAsync(new DevServerOptions { Clock = m_Clock, World = new WorldOptions { DataFolder = m_WorldData.Path } });

        var (client, world) = await WorldClient.SettleAsync(host, "Ana");
        await using var _ = client;
        Assert.Equal((third.X, third.Y), (world.City.X, world.City.Y));
        Assert.Equal(4, world.Points.Count);
        Assert.All(world.Points, p => Assert.Contains(p.X - third.X, new[] { -2, 4 }));
    }

    [Fact]
    public async Task World_requests_need_a_login_and_a_body_that_parses()
    {
        await using var client = await GameClient.ConnectAsync(m_Host.Game.Port);
        Assert.Equal(Result.NotLoggedIn, (await client.EnterAsync()).Result);
        Assert.Equal(Result.NotLoggedIn, (await client.SendMarchAsync(1, 1)).Result);
        // Both bytes announce a further byte that never comes, so the body is no valid protobuf
        // message. The answer is BadRequest although the client is not logged in: parsing is
        // judged first.
        await client.Raw.SendFrameAsync((int)Command.AllianceCreate, [0xFF, 0xFF]);
        Assert.Equal(Result.BadRequest, (await client.ReceiveAsync(Command.AllianceCreate, AllianceReply.Parser)).Result);
        // The refused requests must not have placed a city on the way.
        Assert.Equal(0, m_Host.Data.World.CityCount);
    }
}
