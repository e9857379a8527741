using System.Security.Cryptography;
using System.Text;
using Engine;
using Kelvo.Native;
using SharpCompress.Compressors.LZMA;

namespace Kelvo.Module;

/// <summary>
/// The file-system module. Writes, deletes and reads of the persistent store run under a guard of
/// three attempts with a fixed log line per failed attempt; writes replace a file only once the new
/// content is complete. Resource files are read from the update store, then the installed package,
/// then the source tree. It also unpacks LZMA files and computes MD5 digests.
/// </summary>
public sealed class FileModule : ModuleSingleton<FileModule>
{
    public enum enFileOperation
    {
        ReadFile = 0,
        WriteFile = 1,
        DeleteFile = 2,
        CreateDirectory = 3,
        DeleteDirectory = 4,
    }

    public const int ATTEMPTS = 3;
    /// <summary>The source-tree folder of the scripts that come with the Lua runtime.</summary>
    public const string EDITOR_RUNTIME_LUA = "assets/luaruntime";
    private const int LZMA_PROPERTIES_SIZE = 5;

    public override void Init()
    {
        foreach (string folder in new[] { KelvoConfig.PATH_UPDATE_BUNDLE, KelvoConfig.PATH_UPDATE_LUA, KelvoConfig.PATH_UPDATE_I18N })
            CreateDirectory(folder);
        KDebug.Log(KelvoConfig.PATH_UPDATE_BUNDLE);
        KDebug.Log(KelvoConfig.PATH_UPDATE_LUA);
        KDebug.Log(KelvoConfig.PATH_UPDATE_I18N);
    }

    public bool IsFileExist(string path) => File.Exists(path);

    public bool IsDirectoryExist(string dir) => Directory.Exists(dir);

    public bool CreateDirectory(string dir)
    {
        if (Directory.Exists(dir))
            return true;
        return TryAction(() => Directory.CreateDirectory(dir), e => Fail("Create Directory {0} Error! Exception = {1}", dir, e));
    }

    public bool DeleteFile(string path)
    {
        if (!File.Exists(path))
            return true;
        return TryAction(() => File.Delete(path), e => Fail("Delete File {0} Error! Exception = {1}", path, e));
    }

    public bool DeleteDirectory(string dir)
    {
        if (!Directory.Exists(dir))
            return true;
        return TryAction(() => Directory.Delete(dir, recursive: true), e => Fail("Delete Directory {0} Error! Exception = {1}", dir, e));
    }

    public void ClearDirectory(string dir)
    {
        DeleteDirectory(dir);
        CreateDirectory(dir);
    }

    public long GetFileLength(string path)
    {
        if (!File.Exists(path))
            return 0;
        long length = 0;
        bool done = TryAction(() => length = new FileInfo(path).Length, e => Fail("Get FileLength of {0} Error! Exception = {1}", path, e));
        return done ? length : 0;
    }

    /// <summary>The whole file, or none when it is absent (no log line) or cannot be read.</summary>
    public byte[]? ReadFile(string path)
    {
        if (!File.Exists(path))
            return null;
        byte[]? data = null;
        bool done = TryAction(() => data = File.ReadAllBytes(path), e => Fail("Read File {0} Error! Exception = {1}", path, e));
        return done ? data : null;
    }

    /// <summary>Replaces the file with <paramref name="data"/>; a failed write leaves the previous content in place.</summary>
    public bool WriteFile(string path, byte[] data)
    {
        if (data == null)
        {
            Fail("Write File {0} Error! Exception = {1}", path, new ArgumentNullException(nameof(data)));
            return false;
        }
        return WriteFile(path, data, 0, data.Length);
    }

    /// <summary>Replaces the file with <paramref name="length"/> bytes of <paramref name="data"/> from <paramref name="offset"/>.</summary>
    public bool WriteFile(string path, byte[] data, int offset, int length)
    {
        if (data == null || offset < 0 || length < 0 || offset > data.Length - length)
        {
            Fail("Write File {0} Error! Exception = {1}", path, new ArgumentOutOfRangeException(nameof(length), $"{length} bytes from {offset} of {data?.Length ?? 0}"));
            return false;
        }
        return TryAction(() => AtomicFile.WriteAllBytes(path, data.AsSpan(offset, length)), e => Fail("Write File {0} Error! Exception = {1}", path, e));
    }

    /// <summary>A resource file: the update store's copy, else the package's, else the source tree's.</summary>
    public byte[]? ReadFileBytes(string root, string fileName)
    {
        if (!IsRelativeName(root) || !IsRelativeName(fileName))
            return null;
        return ReadFile(KelvoConfig.PATH_UPDATE + "/" + root + "/" + fileName)
            ?? AndroidHelper.ReadBytes(root + "/" + fileName)
            ?? ReadEditorFile(root, fileName);
    }

    public byte[]? ReadEditorFile(string root, string fileName)
    {
        if (!IsRelativeName(root) || !IsRelativeName(fileName))
            return null;
        return ReadFile(KelvoConfig.ASSETS_ROOT + "/" + root + "/" + fileName);
    }

    /// <summary>A script file of the update store by its flat name, or none.</summary>
    public byte[]? ReadUpdateLua(string fileName)
    {
        if (!IsRelativeName(fileName))
            return null;
        return ReadFile(KelvoConfig.PATH_UPDATE_LUA + "/" + fileName);
    }

    /// <summary>
    /// A file by path: a path into the package's bundle or script folder is read from the package,
    /// any other from disk; a missing file gives "error:" and the path in the log, and none.
    /// </summary>
    public byte[]? ReadBytes(string path)
    {
        if (IsInPackage(path))
            return AndroidHelper.ReadBytes(PackageRelative(path));
        if (!File.Exists(path))
        {
            Log.Error("error:" + path);
            return null;
        }
        return ReadFile(path);
    }

    public byte[]? ReadEditorLua(string fileName)
    {
        if (!IsRelativeName(fileName))
            return null;
        string inGame = $"{KelvoConfig.ASSETS_ROOT}/lua/{fileName}.lua";
        return ReadFile(File.Exists(inGame) ? inGame : $"{EDITOR_RUNTIME_LUA}/{fileName}.lua");
    }

    public bool CopyFile(string path, string outPath) => AndroidHelper.CopyFile(PackageRelative(path), outPath);

    /// <summary>
    /// Decodes an LZMA file (5-byte properties, no size field, read to the end marker) into
    /// <paramref name="outPath"/>, which appears only once complete. A package file is copied out first.
    /// </summary>
    public bool Uncompress(string path, string outPath)
    {
        string input = path;
        string? working = null;
        if (IsInPackage(path))
        {
            string relative = PackageRelative(path);
            working = KelvoConfig.PATH_ANDROID_PACKAGE_TEMP + "/" + relative;
            CreateDirectory(KelvoConfig.PATH_ANDROID_PACKAGE_TEMP_BUNDLE);
            CreateDirectory(KelvoConfig.PATH_ANDROID_PACKAGE_TEMP_LUA);
            AndroidHelper.CopyFile(relative, working);
            input = working;
        }
        try
        {
            DecodeLzma(input, outPath);
            return true;
        }
        catch (Exception e)
        {
            Log.Error(string.Format("Uncompress {0} Error! Exception = {1}", path, e));
            return false;
        }
        finally
        {
            if (working != null)
                DeleteFile(working);
        }
    }

    /// <summary>The digest of the file, or the empty string when it is absent or unreadable.</summary>
    public string GetFileMd5(string path)
    {
        var data = File.Exists(path) ? ReadFile(path) : null;
        return data == null ? string.Empty : GetMd5(data);
    }

    /// <summary>The MD5 digest as 32 upper-case hexadecimal characters.</summary>
    public static string GetMd5(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes ?? Array.Empty<byte>()));

    public static string GetMd5(string text) => GetMd5(Encoding.UTF8.GetBytes(text ?? string.Empty));

    public static string CombinePath(string a, string b) => a + "/" + b;

    public static string CombinePaths(params string[] paths)
    {
        if (paths == null || paths.Length == 0)
            return string.Empty;
        if (paths.Length == 1)
            return paths[0] + "/";
        string combined = paths[0];
        for (int i = 1; i < paths.Length; i++)
            combined = CombinePath(combined, paths[i]);
        return combined;
    }

    /// <summary>
    /// Runs <paramref name="action"/> up to three times; after each failure runs <paramref name="onFailure"/>
    /// (when given) and then <paramref name="onException"/>. True as soon as one attempt completes.
    /// </summary>
    internal static bool TryAction(Action action, Action<Exception> onException, Action? onFailure = null)
    {
        for (int attempt = 0; attempt < ATTEMPTS; attempt++)
        {
            try
            {
                action();
                return true;
            }
            catch (Exception e)
            {
                onFailure?.Invoke();
                onException(e);
            }
        }
        return false;
    }

    /// <summary>A name from outside that may be joined under a folder: relative, without ".." steps.</summary>
    internal static bool IsRelativeName(string? name)
    {
        bool safe = !string.IsNullOrEmpty(name) && !name.Contains('\0') && !Path.IsPathRooted(name) && !name.StartsWith('/') && !name.StartsWith('\\')
            && !name.Split('/', '\\').Contains("..");
        if (!safe)
            Log.Error($"[FileModule] refused the name '{name}': not a relative name inside its folder.");
        return safe;
    }

    private static bool IsInPackage(string path) =>
        path.Contains(KelvoConfig.PATH_PACKAGE_BUNDLE, StringComparison.Ordinal) || path.Contains(KelvoConfig.PATH_PACKAGE_LUA, StringComparison.Ordinal);

    private static string PackageRelative(string path) => path.Replace(KelvoConfig.PATH_PACKAGE + "/", string.Empty, StringComparison.Ordinal);

    private static void Fail(string format, string path, Exception e) => Log.Error(string.Format(format, path, e));

    private static void DecodeLzma(string input, string output)
    {
        using var source = new FileStream(input, FileMode.Open, FileAccess.Read, FileShare.Read);
        var properties = new byte[LZMA_PROPERTIES_SIZE];
        source.ReadExactly(properties);
        using var decoder = LzmaStream.Create(properties, source, source.Length - LZMA_PROPERTIES_SIZE, -1, leaveOpen: true);
        string full = Path.GetFullPath(output);
        string folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        string temp = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var target = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
                decoder.CopyTo(target);
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }
}
