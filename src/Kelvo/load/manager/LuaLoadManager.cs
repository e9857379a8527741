using Kelvo.Module;
using Kelvo.Native;

namespace Kelvo.Load.Manager;

/// <summary>
/// The script reader: every script the Lua state reads, by <c>require</c> or by name, comes from here.
/// A name is lower-cased and its "/" turned into "_" (script files are stored flat); the update store
/// is tried first, then the installed package's folder for the process's word size. With a source folder
/// set (<see cref="KelvoConfig.PATH_LUA_SOURCE"/>), the script's source file there comes before both.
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

    /// <summary>The largest source file read from the source folder.</summary>
    public const int MAX_SOURCE_BYTES = 16 * 1024 * 1024;

    /// <summary>The script's bytes, from the source folder, the update store or else the package; null when none has it.</summary>
    public byte[]? LoadLua(string fileName)
    {
        string name = FileName(fileName);
        if (name.Length == 0 || name.Contains("..", StringComparison.Ordinal) || name.IndexOfAny(new[] { '\\', ':', '\0' }) >= 0 || Path.IsPathRooted(name)
            || Path.IsPathRooted(fileName))
        {
            KDebug.LogError("[LuaLoadManager] refused script name: " + fileName);
            return null;
        }
        return ReadSource(KelvoConfig.PATH_LUA_SOURCE, fileName) ?? ReadUpdateLua(name) ?? ReadPackage("lua/" + LuaPackage + "/" + name);
    }

    /// <summary>
    /// The source file "NAME.lua" of a script name ("core/log") under <paramref name="folder"/>, or null when
    /// there is no folder or no such file (the stored scripts are read then). A file that resolves outside the
    /// folder (through a link) or is too large is refused with an error.
    /// </summary>
    public static byte[]? ReadSource(string? folder, string fileName)
    {
        if (string.IsNullOrEmpty(folder))
            return null;
        string root = Path.GetFullPath(folder);
        string path = Path.GetFullPath(Path.Combine(root, fileName + ".lua"));
        if (!InFolder(root, path))
        {
            KDebug.LogError("[LuaLoadManager] refused script name outside the source folder: " + fileName);
            return null;
        }
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists)
                return null;
            if (file.LinkTarget != null && !InFolder(root, file.ResolveLinkTarget(true)?.FullName))
            {
                KDebug.LogError("[LuaLoadManager] refused script source linked outside the source folder: " + path);
                return null;
            }
            if (file.Length > MAX_SOURCE_BYTES)
            {
                KDebug.LogError("[LuaLoadManager] refused script source above {0} bytes: {1}", MAX_SOURCE_BYTES, path);
                return null;
            }
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KDebug.LogWarning("[LuaLoadManager] the script source {0} cannot be read ({1}); the stored script is used", path, e.Message);
            return null;
        }
    }

    private static bool InFolder(string root, string? path) =>
        path != null && path.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
