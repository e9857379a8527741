/*
 * Checks the map tools from three sides. The first test runs the world and route designs again
 * into a temporary folder and compares the results with the committed files, so editing a design
 * without regenerating its output fails here. The second loads the packed route table into a Lua
 * host and queries it as a script would. The third gives the command line bad input and expects an
 * error text and no output file.
 */
using Kelvo.Scripting;
using MapTools;
using TestSupport;

namespace Pack.Tests;

/// <summary>The demo's world data and city route table are what the map tools make of its design files.</summary>
[Collection(EngineCollection.Name)]
public sealed class DemoMapDataTests
{
    [Fact]
    public void The_committed_world_data_and_route_table_are_the_tools_output_of_the_design()
    {
        using var temp = new TempFolder("map-tools");
        var log = new StringWriter();
        string game = DemoPack.GameSource;
        // Both runs write to one log, which serves as the failure message here and is searched for
        // the exported count at the end.
        Assert.True(WorldDesign.Run(Path.Combine(game, MapToolCommand.DEMO_WORLD_DESIGN), temp.Sub("data"), temp.Sub("ban"), log), log.ToString());
        Assert.True(RouteDesign.Run(Path.Combine(game, MapToolCommand.DEMO_ROUTE_DESIGN), temp.File("city_route.lua"), log), log.ToString());

        const string regenerate = "; regenerate with: dotnet run --project tools/MapTools -- demo game";
        foreach (var file in new[] { "tree.gd", "hill.gd", "water.gd" })
            Assert.True(File.ReadAllBytes(Path.Combine(game, MapToolCommand.DEMO_WORLD_DATA, file)).AsSpan().SequenceEqual(File.ReadAllBytes(temp.File("data/" + file))), file + regenerate);
        // The .gd files are compared as bytes, but the csv and the Lua table as decoded text.
        Assert.True(File.ReadAllText(Path.Combine(game, MapToolCommand.DEMO_BAN_DATA, "data.csv")) == File.ReadAllText(temp.File("ban/data.csv")), "data.csv" + regenerate);
        Assert.True(File.ReadAllText(Path.Combine(game, MapToolCommand.DEMO_ROUTE_TABLE)) == File.ReadAllText(temp.File("city_route.lua")), "city_route.lua" + regenerate);
        Assert.Contains("导出数量:2000", log.ToString());
    }

    [Fact]
    public void The_packed_route_table_defines_the_city_route_net()
    {
        using var engine = new EngineScope();
        using var lua = new LuaHost();
        string table = File.ReadAllText(Path.Combine(DemoPack.Package, "lua", "lua64", "data_city_route"));
        // The table's text fills in an existing CityDef, so an empty one is created first.
        // Obstacles are counted with pairs because Lua's # measures only a sequence, not a map.
        var results = lua.DoString("CityDef = {}\n" + table + @"
            local obstacles = 0
            for _ in pairs(CityDef.ObstaclesMap) do obstacles = obstacles + 1 end
            local crossing = CityDef.RoutePointsNameMap['main_middle']
            return CityDef.RoutePointsNameMap['gate'], CityDef.RoutePointGetY(1), #CityDef.RouteMap[crossing], obstacles")!;
        // The crossing joins the main street's two halves, the side streets and the town hall's door; each of the eight plots has a door.
        Assert.Equal(new object?[] { 1L, -11.5, 4L, 8L }, results);
    }

    [Fact]
    public void A_bad_design_is_named_and_writes_nothing()
    {
        using var temp = new TempFolder("map-tools");
        File.WriteAllText(temp.File("routes.json"), "{ \"flags\": [ { \"name\": \"a\", \"relations\": [\"b\"] } ] }");
        var error = new StringWriter();
        // The design declares only point "a", so its relation to "b" has no target: the run
        // returns 2 and out.lua is never created.
        Assert.Equal(2, MapToolCommand.Run(new[] { "routes", temp.File("routes.json"), temp.File("out.lua") }, TextWriter.Null, error));
        Assert.Contains("\"b\", which is not a route point", error.ToString());
        Assert.False(File.Exists(temp.File("out.lua")));
        Assert.Equal(2, MapToolCommand.Run(new[] { "world" }, TextWriter.Null, error));
        Assert.Contains("usage:", error.ToString());
    }
}
