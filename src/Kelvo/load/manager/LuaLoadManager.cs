using Engine;

namespace Kelvo.Load.Manager;

/// <summary>
/// The script reader: every script the Lua state reads, by <c>require</c> or by name, comes from here.
/// A name is lower-cased and its "/" turned into "_" (script files are stored flat); the update store
/// is tried first, then the installed package's folder for the process's word size.
/// </summary>
public sealed class LuaLoadManager : Singleton<LuaLoadManager>
{
    public const string LUA_PACKAGE_32 = "lua32";
    public const string LUA_PACKAGE_64 = "lua64";

    /// <summary>Reads a flat script file name from the update store, or null.</summary>
    public Func<string, byte[]?> ReadUpdateLua { get; set; } = name => ReadIfPresent(Path.Combine(Application.PersistentDataPath, "update", "lua", name));

    /// <summary>Reads a path relative to the installed package (as "lua/lua64/main"), or null.</summary>
    public Func<string, byte[]?> ReadPackage { get; set; } = relative => ReadIfPresent(Path.Combine(Application.DataPath, relative));

    public static string LuaPackage => Environment.Is64BitProcess ? LUA_PACKAGE_64 : LUA_PACKAGE_32;

    /// <summary>The stored file name of a script name: lower case, "/" as "_".</summary>
    public static string FileName(string fileName) => fileName.ToLowerInvariant().Replace('/', '_');

    /// <summary>The script's bytes, from the update store or else the package; null when neither has it.</summary>
    public byte[]? LoadLua(string fileName)
    {
        string name = FileName(fileName);
        if (name.Length == 0 || name.Contains("..", StringComparison.Ordinal) || name.IndexOfAny(new[] { '\\', ':', '\0' }) >= 0 || Path.IsPathRooted(name))
        {
            KDebug.LogError("[LuaLoadManager] refused script name: " + fileName);
            return null;
        }
        return ReadUpdateLua(name) ?? ReadPackage("lua/" + LuaPackage + "/" + name);
    }

    private static byte[]? ReadIfPresent(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
