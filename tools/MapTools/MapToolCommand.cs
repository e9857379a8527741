using Kelvo.Map;

namespace MapTools;

/// <summary>
/// The map tools' command line: each command builds its design scene headless, runs the tool and writes its files.
/// Exit status 0 when done, 1 when the tool failed (its error lines say why), 2 for a bad command line or design.
/// </summary>
public static class MapToolCommand
{
    public const string Usage =
        "usage: MapTools world DESIGN.json [--data DIR] [--ban DIR]   tree.gd, hill.gd, water.gd (default assets/world_data) and data.csv (default assets/world_data_ban)\n" +
        "       MapTools routes DESIGN.json OUTPUT.lua                the city route tables\n" +
        "       MapTools shapes                                       the three-cell footprint shapes\n" +
        "       MapTools demo [GAME]                                  the demo's world data and city route table from GAME/design (default game)";

    /// <summary>Where the demo's design files are, and where what they make goes, under the game's source folder.</summary>
    public const string DEMO_WORLD_DESIGN = "design/world.json";
    public const string DEMO_ROUTE_DESIGN = "design/city_routes.json";
    public const string DEMO_WORLD_DATA = "world_data";
    public const string DEMO_BAN_DATA = "world_data";
    public const string DEMO_ROUTE_TABLE = "lua/data/city_route.lua";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        try
        {
            bool done = args.FirstOrDefault() switch
            {
                "world" when args.Length >= 2 => WorldDesign.Run(args[1], Option(args, "--data") ?? MapResourceGenerate.DATA_FOLDER, Option(args, "--ban") ?? MapResourceGenerate.BAN_FOLDER, output),
                "routes" when args.Length == 3 => RouteDesign.Run(args[1], args[2], output),
                "shapes" when args.Length == 1 => ShapeDesign.Run(output),
                "demo" when args.Length <= 2 => Demo(args.Length == 2 ? args[1] : "game", output),
                _ => throw new DesignException(Usage),
            };
            return done ? 0 : 1;
        }
        catch (DesignException e)
        {
            error.WriteLine(e.Message);
            return 2;
        }
    }

    /// <summary>Regenerates the demo's world data and city route table from its design files.</summary>
    public static bool Demo(string game, TextWriter output)
    {
        bool world = WorldDesign.Run(Path.Combine(game, DEMO_WORLD_DESIGN), Path.Combine(game, DEMO_WORLD_DATA), Path.Combine(game, DEMO_BAN_DATA), output);
        bool routes = RouteDesign.Run(Path.Combine(game, DEMO_ROUTE_DESIGN), Path.Combine(game, DEMO_ROUTE_TABLE), output);
        return world && routes;
    }

    private static string? Option(string[] args, string name)
    {
        int index = Array.IndexOf(args, name);
        if (index < 0)
            return null;
        if (index + 1 >= args.Length)
            throw new DesignException($"{name} needs a folder\n{Usage}");
        return args[index + 1];
    }
}
