using DemoScene;
using DevServer;

// Plays the demo game in a real window against a development server of its own, the way a person would:
// a fresh install whose update files come broken (the update-error pop-up), a slow retry whose progress
// bar is caught twice, the first-run guide's spotlights over the city, the fireworks of the farm's upgrade,
// a collect's icons flying to the bar, the city in Chinese, English and Arabic (mirrored) and a building's
// panel, with every text checked to stay in its box; the list of the buildings and the ranking in the three
// languages, picked by dragging the settings' picker, the settings, an upgrade, the chat with lines from
// another player and its own, its load-more tip pulled open and the older lines it brought, the
// connection banner while the game server drops every connection, then the world map from the city's
// World button: the map around the city, a resource point's panel, a march under way, another player's
// alliance joined and its territory, the overview, and the city again. Each screen is read back, written as
// a PNG into OUTPUT (when given) and checked by its pixels; one line per check is printed.
// Usage: DemoScene [OUTPUT]. Exit 0 when every check passes, 1 when one fails, 2 without a window.
return ScenarioProgram.Run(args, "Demo scene", LobbyScenario.WIDTH, LobbyScenario.HEIGHT,
    server =>
    {
        // The room's older lines, for the pull that loads them, and the strongest city, for the ranking's medals.
        server.Data.Room.Restore(Enumerable.Range(1, 80).Select(i => new SavedChatLine { Id = i, Sender = "Elder", Text = "An old tale, part " + i, Time = 1_700_000_000_000L + i * 60_000L }), 81);
        server.Data.World.Restore([new SavedPlayer
        {
            Name = "Champion", Resources = [0, 0, 0, 0], AccruedUntil = server.Data.World.Now,
            Buildings = { new SavedBuilding { Id = 1, Type = DevServer.Proto.BuildingType.BuildingTownHall, Level = 9, Plot = 1 } },
        }]);
        Task.Run(async () =>
        {
            await using var visitor = await SecondClient.JoinAsync(server, "Visitor");
            await visitor.SayAsync("Welcome to the realm!");
            await visitor.SayAsync("The farm needs wood, who can trade?");
        }).GetAwaiter().GetResult();
        server.Portal.Faults.Set(PortalFault.ContentChanged, true, "/res/*");
    },
    (game, output) => new LobbyScenario(game, output).Run());
