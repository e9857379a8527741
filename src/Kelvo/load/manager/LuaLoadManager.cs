using Kelvo.Module;
using Kelvo.Native;

namespace Kelvo.Load.Manager;

/// <summary>
/// The script reader: every script the Lua state reads, by <c>require</c> or by name, comes from here.
/// A name is lower-cased and its "/" turned into "_" (script files are stored flat); the update store
/// is tried first, then the installed package's folder for the process's word size.
/// </summary>
public sealed class LuaLoadManager : Singleton<LuaLoadManager>
{
    /// <summary>Reads a flat script file name from the update store, or null (the file module's reader).</summary>
    public Func<string, byte[]?> ReadUpdateLua { get; set; } = name => FileModule.Instance?.ReadUpdateLua(name);

    /// <summary>Reads a path relative to the installed package (as "lua/lua64/main"), or null (the native file helper).</summary>
    public Func<string, byte[]?> ReadPackage { get; set; } = AndroidHelper.ReadBytes;

    public static string LuaPackage => KelvoConfig.LUA_PACKAGE;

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
}
