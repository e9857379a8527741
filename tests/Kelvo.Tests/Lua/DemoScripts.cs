namespace Kelvo.Tests.Lua;

/// <summary>The demo game's scripts under game/lua, by the flat names the packer gives them, and the descriptor set beside them as "proto_game.pb".</summary>
internal static class DemoScripts
{
    private static readonly Lazy<Dictionary<string, string>> s_Files = new(Find);

    /// <summary>The bytes of a script by the name the script reader is asked for ("net/protocol", "model.chat" becomes "model/chat" before), or null.</summary>
    public static byte[]? Read(string name) =>
        s_Files.Value.TryGetValue(name.ToLowerInvariant().Replace('/', '_'), out string? path) ? File.ReadAllBytes(path) : null;

    private static Dictionary<string, string> Find()
    {
        string root = Folder();
        var files = Directory.EnumerateFiles(root, "*.lua", SearchOption.AllDirectories).ToDictionary(
            path => Path.GetRelativePath(root, path)[..^4].Replace('\\', '/').ToLowerInvariant().Replace('/', '_'),
            path => path);
        files["proto_game.pb"] = Path.Combine(AppContext.BaseDirectory, "proto", "game.pb");
        return files;
    }

    private static string Folder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "game", "lua");
            if (File.Exists(Path.Combine(candidate, "net", "protocol.lua")))
                return candidate;
        }
        throw new DirectoryNotFoundException("game/lua not found above " + AppContext.BaseDirectory);
    }
}
