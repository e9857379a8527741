namespace ViewScene;

/// <summary>The demo game's source folder: "game/" of the repository this program was built in.</summary>
public static class GameSource
{
    public static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "game");
            if (File.Exists(Path.Combine(candidate, "game.json")))
                return candidate;
        }
        throw new DirectoryNotFoundException("the demo game's source (game/game.json) is not above " + AppContext.BaseDirectory);
    }
}
