/*
 * Exercises FileModule on real files: writing, reading, folders, lookup order, path refusal and
 * LZMA unpacking. Each test gets a fresh package folder, which the framework scope uses as its
 * data path, and a separate work folder for scratch files. Results are judged by return values, by
 * what is left on disk and by the error lines the scope's log captures. Compressed inputs come
 * from SharpCompress or from the xz tool, so the decoder is checked against independent encoders.
 */
using Engine;
using Kelvo.Module;
using Kelvo.Native;
using Kelvo.Tests.Native;
using SharpCompress.Compressors.LZMA;
using TestSupport;
using static System.Text.Encoding;

namespace Kelvo.Tests.Files;

[Collection(EngineCollection.Name)]
public sealed class FileModuleTests : IDisposable
{
    private readonly TempFolder m_Package = new("package");
    private readonly TempFolder m_Work = new("files");
    private readonly FrameworkScope m_Scope;
    private readonly FileModule m_Files = new();

    /// <summary>
    /// Field initialisers run before this body, so the package folder already exists when its path
    /// is handed to the scope.
    /// </summary>
    public FileModuleTests() => m_Scope = new FrameworkScope(dataPath: m_Package.Path);

    public void Dispose()
    {
        // The scope goes first because it was started with the package folder as its data path.
        m_Scope.Dispose();
        m_Package.Dispose();
        m_Work.Dispose();
    }

    [Fact]
    public void InitCreatesTheUpdateFolders()
    {
        m_Files.Init();
        Assert.True(Directory.Exists(KelvoConfig.PATH_UPDATE_BUNDLE));
        Assert.True(Directory.Exists(KelvoConfig.PATH_UPDATE_LUA));
        Assert.True(Directory.Exists(KelvoConfig.PATH_UPDATE_I18N));
        Assert.True(m_Scope.Logs.Contains(KelvoConfig.PATH_UPDATE_I18N));
    }

    [Fact]
    public void WritesReplaceTheWholeFile()
    {
        string path = m_Work.File("data.bin");
        Assert.True(m_Files.WriteFile(path, UTF8.GetBytes("a longer first version")));
        // The second text is shorter than the first, so a write that did not truncate would leave
        // the old tail behind.
        Assert.True(m_Files.WriteFile(path, UTF8.GetBytes("short")));
        Assert.Equal("short", UTF8.GetString(m_Files.ReadFile(path)!));
        // Offset 2 and count 5 select HELLO out of the nine bytes.
        Assert.True(m_Files.WriteFile(path, UTF8.GetBytes("xxHELLOxx"), 2, 5));
        Assert.Equal("HELLO", File.ReadAllText(path));
        Assert.Equal(5, m_Files.GetFileLength(path));
        Assert.Empty(Directory.GetFiles(m_Work.Path, "*.tmp"));
    }

    [Fact]
    public void ABadRangeFailsAndKeepsThePreviousCopy()
    {
        string path = m_Work.File("keep.bin");
        m_Files.WriteFile(path, UTF8.GetBytes("good"));
        // Offset 2 plus count 5 needs seven bytes and the array has four. This and the null array
        // must fail before the existing "good" is touched.
        Assert.False(m_Files.WriteFile(path, new byte[4], 2, 5));
        Assert.False(m_Files.WriteFile(path, null!));
        Assert.Equal("good", File.ReadAllText(path));
    }

    [Fact]
    public void AWriteThatKeepsFailingIsTriedThreeTimesAndLoggedEachTime()
    {
        // A plain file stands where the parent folder should be, so no attempt can create or open
        // the target. The failure is permanent, which makes the number of logged lines equal the
        // number of tries.
        string blocker = m_Work.File("not-a-folder");
        File.WriteAllText(blocker, "file");
        string path = Path.Combine(blocker, "inside.bin");
        Assert.False(m_Files.WriteFile(path, new byte[] { 1 }));
        Assert.Equal(3, m_Scope.Logs.Messages(LogType.Error).Count(m => m.StartsWith($"Write File {path} Error! Exception = ", StringComparison.Ordinal)));
        Assert.Equal("file", File.ReadAllText(blocker));
    }

    [Fact]
    public void AReadThatKeepsFailingIsTriedThreeTimesAndReturnsNone()
    {
        string path = m_Work.File("locked.bin");
        File.WriteAllText(path, "x");
        // FileShare.None keeps other handles out while the stream is open, so all three tries
        // fail. Once the using statement ends, the last read succeeds, which shows that a failed
        // read leaves no lasting state.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            Assert.Null(m_Files.ReadFile(path));
        Assert.Equal(3, m_Scope.Logs.Messages(LogType.Error).Count(m => m.StartsWith($"Read File {path} Error! Exception = ", StringComparison.Ordinal)));
        Assert.Equal("x", UTF8.GetString(m_Files.ReadFile(path)!));
    }

    [Fact]
    public void MissingFilesReadAsNoneWithoutALogLine()
    {
        string missing = m_Work.File("missing");
        Assert.Null(m_Files.ReadFile(missing));
        Assert.Null(m_Files.ReadUpdateLua("missing"));
        Assert.Null(m_Files.ReadFileBytes("i18n", "missing.csv"));
        Assert.Equal(string.Empty, m_Files.GetFileMd5(missing));
        Assert.Equal(0, m_Files.GetFileLength(missing));
        // This must stay after all the lookups: it proves that absence is a normal answer and not
        // a logged error.
        Assert.Empty(m_Scope.Logs.Entries);

        // The file now exists with zero bytes and gets the MD5 of empty input, which keeps it
        // distinct from a missing file, whose digest is an empty string.
        File.WriteAllBytes(missing, Array.Empty<byte>());
        Assert.Equal("D41D8CD98F00B204E9800998ECF8427E", m_Files.GetFileMd5(missing));
    }

    [Fact]
    public void FoldersAlreadyInTheWantedStateSucceedAtOnce()
    {
        string folder = m_Work.File("a/b/c");
        // The folder does not exist yet, and deleting it still counts as success because the
        // wanted state already holds.
        Assert.True(m_Files.DeleteDirectory(folder));
        Assert.True(m_Files.CreateDirectory(folder));
        Assert.True(m_Files.CreateDirectory(folder));
        File.WriteAllText(Path.Combine(folder, "f"), "1");
        // Clearing removes the nested b/c/f but keeps the folder "a" itself. The later DeleteFile
        // therefore names a file whose parent folder is gone too, and still succeeds.
        m_Files.ClearDirectory(m_Work.File("a"));
        Assert.Empty(Directory.EnumerateFileSystemEntries(m_Work.File("a")));
        Assert.True(m_Files.DeleteFile(Path.Combine(folder, "f")));
        Assert.True(m_Files.DeleteDirectory(m_Work.File("a")));
        Assert.False(Directory.Exists(m_Work.File("a")));
    }

    [Fact]
    public void ResourceFilesPreferTheUpdateStoreThenThePackageThenTheSourceTree()
    {
        // This path is relative to the working directory and so outside the temp folders. The
        // random name avoids clashing with a real table, and the finally block removes the file.
        string editorFolder = Path.Combine("assets", "i18n");
        string name = "table-" + Guid.NewGuid().ToString("N")[..8] + ".csv";
        Directory.CreateDirectory(editorFolder);
        try
        {
            // Copies are added from the lowest priority to the highest, and none is removed. Each
            // read must therefore switch to the newest copy: editor, then package, then update.
            File.WriteAllText(Path.Combine(editorFolder, name), "editor");
            Assert.Equal("editor", Read("i18n", name));
            Directory.CreateDirectory(m_Package.File("i18n"));
            File.WriteAllText(m_Package.File("i18n/" + name), "package");
            Assert.Equal("package", Read("i18n", name));
            Directory.CreateDirectory(KelvoConfig.PATH_UPDATE_I18N);
            File.WriteAllText(KelvoConfig.PATH_UPDATE_I18N + "/" + name, "update");
            Assert.Equal("update", Read("i18n", name));
        }
        finally
        {
            File.Delete(Path.Combine(editorFolder, name));
        }
    }

    [Theory]
    [InlineData("i18n", "../../secret")]
    [InlineData("i18n", "/etc/hostname")]
    [InlineData("..", "x")]
    [InlineData("i18n", "")]
    public void NamesThatLeaveTheirFolderAreRefused(string root, string fileName)
    {
        // The rows cover climbing out by file name, an absolute name, a climbing root and an empty
        // name. The Lua reader gets a climbing name in each row too. A refusal is logged as an
        // error, unlike a missing file, which also reads as null but leaves no log line.
        File.WriteAllText(m_Scope.PersistentPath + "/secret", "secret");
        Assert.Null(m_Files.ReadFileBytes(root, fileName));
        Assert.Null(m_Files.ReadUpdateLua("../../secret"));
        Assert.True(m_Scope.Logs.Contains("refused", LogType.Error));
    }

    [Fact]
    public void ScriptFilesOfTheUpdateStoreAreReadByName()
    {
        Directory.CreateDirectory(KelvoConfig.PATH_UPDATE_LUA);
        File.WriteAllText(KelvoConfig.PATH_UPDATE_LUA + "/game_main", "return 1");
        Assert.Equal("return 1", UTF8.GetString(m_Files.ReadUpdateLua("game_main")!));
    }

    [Fact]
    public void ReadBytesTakesPackagePathsFromThePackageAndMissingFilesAsNone()
    {
        var native = new RecordingNativePlatform();
        // The key is relative to the package: asking for "/ui_main" under the package bundle path
        // reaches the platform as "bundle/ui_main".
        native.PackageFiles["bundle/ui_main"] = new byte[] { 7 };
        KelvoNative.Platform = native;
        Assert.Equal(new byte[] { 7 }, m_Files.ReadBytes(KelvoConfig.PATH_PACKAGE_BUNDLE + "/ui_main"));
        Assert.Null(m_Files.ReadBytes(KelvoConfig.PATH_PACKAGE_LUA + "/absent"));

        string missing = m_Work.File("nowhere.bin");
        Assert.Null(m_Files.ReadBytes(missing));
        // Unlike ReadFile, ReadBytes logs an error for a missing path on disk.
        Assert.True(m_Scope.Logs.Contains("error:" + missing, LogType.Error));
        File.WriteAllText(missing, "on disk");
        Assert.Equal("on disk", UTF8.GetString(m_Files.ReadBytes(missing)!));
    }

    [Fact]
    public void FilesFromARealLzmaEncoderUnpack()
    {
        var original = UTF8.GetBytes(string.Concat(Enumerable.Range(0, 2000).Select(i => $"line {i} of the script\n")));
        string encoded = m_Work.File("encoded.lzma");
        File.WriteAllBytes(encoded, EncodeWithSharpCompress(original));
        string output = m_Work.File("out/decoded.txt");
        Assert.True(m_Files.Uncompress(encoded, output));
        Assert.Equal(original, File.ReadAllBytes(output));
    }

    [Fact]
    public void FilesFromTheXzToolUnpackOnceTheSizeFieldIsRemoved()
    {
        // On machines without the tool the test returns early and counts as passed.
        if (!File.Exists("/usr/bin/xz"))
            return;
        string source = m_Work.File("plain.txt");
        var original = UTF8.GetBytes(string.Concat(Enumerable.Repeat("مرحبا hello 你好\n", 500)));
        File.WriteAllBytes(source, original);
        var xz = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("/usr/bin/xz")
        {
            ArgumentList = { "--format=lzma", "--keep", "--stdout", source },
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        using var buffer = new MemoryStream();
        // The output is drained before waiting for the exit; with the order swapped, xz could
        // block on a full pipe and never end.
        xz.StandardOutput.BaseStream.CopyTo(buffer);
        Assert.True(xz.WaitForExit(30_000));
        var alone = buffer.ToArray();
        // A .lzma header has 13 bytes: five for properties and dictionary size, then eight for the
        // unpacked size. Keeping the first 5 and skipping to 13 cuts out just the size, giving the
        // layout that EncodeWithSharpCompress also produces.
        var withoutSize = alone.Take(5).Concat(alone.Skip(13)).ToArray();
        string encoded = m_Work.File("plain.lzma");
        File.WriteAllBytes(encoded, withoutSize);
        Assert.True(m_Files.Uncompress(encoded, m_Work.File("plain.out")));
        Assert.Equal(original, File.ReadAllBytes(m_Work.File("plain.out")));
    }

    [Fact]
    public void APackageFileIsUnpackedThroughAWorkingCopyThatIsRemoved()
    {
        var original = UTF8.GetBytes("print('from the package')");
        Directory.CreateDirectory(m_Package.File("lua/" + KelvoConfig.LUA_PACKAGE));
        // On disk the file sits in a LUA_PACKAGE subfolder of "lua", while the call below names it
        // through PATH_PACKAGE_LUA.
        File.WriteAllBytes(m_Package.File($"lua/{KelvoConfig.LUA_PACKAGE}/main"), EncodeWithSharpCompress(original));
        string output = KelvoConfig.PATH_UPDATE_LUA + "/main";
        Assert.True(m_Files.Uncompress(KelvoConfig.PATH_PACKAGE_LUA + "/main", output));
        Assert.Equal(original, File.ReadAllBytes(output));
        // EnumerateFiles throws if the folder is absent, so this also shows that the temp folder
        // was created and only its files were removed.
        Assert.Empty(Directory.EnumerateFiles(KelvoConfig.PATH_ANDROID_PACKAGE_TEMP, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void ADamagedLzmaFileFailsWithoutLeavingAnOutput()
    {
        string encoded = m_Work.File("damaged.lzma");
        var good = EncodeWithSharpCompress(UTF8.GetBytes(new string('z', 10_000)));
        // Cutting the data in half loses the end marker, so decoding starts normally and fails
        // part way.
        File.WriteAllBytes(encoded, good.Take(good.Length / 2).ToArray());
        string output = m_Work.File("damaged.out");
        // The earlier output must survive the failure, so partly decoded data may not be written
        // over it; the .tmp check rules out leftovers beside it.
        File.WriteAllText(output, "previous");
        Assert.False(m_Files.Uncompress(encoded, output));
        Assert.Equal("previous", File.ReadAllText(output));
        Assert.Empty(Directory.GetFiles(m_Work.Path, "*.tmp"));
        Assert.True(m_Scope.Logs.Contains("Uncompress", LogType.Error));
    }

    /// <summary>
    /// A null result becomes an empty string, so a failed lookup shows up as a readable mismatch
    /// instead of an exception.
    /// </summary>
    private string Read(string root, string name) => UTF8.GetString(m_Files.ReadFileBytes(root, name) ?? Array.Empty<byte>());

    private static byte[] EncodeWithSharpCompress(byte[] data)
    {
        using var output = new MemoryStream();
        byte[] properties;
        // The layout stores no unpacked size, so the encoder must write an end marker (eos) for
        // the decoder to know where to stop.
        using (var encoder = LzmaStream.Create(new LzmaEncoderProperties(eos: true), false, output))
        {
            encoder.Write(data, 0, data.Length);
            properties = encoder.Properties;
        }
        // The output is taken only after the encoder is disposed, since disposal writes the final
        // bytes. ToArray works even on a closed MemoryStream.
        return properties.Concat(output.ToArray()).ToArray();
    }
}
