/*
 * Checks ZipHelper by packing, counting and unpacking real archives in a temp folder. Archives are
 * also built or read directly with System.IO.Compression, so the helper is not judged only by
 * itself. Bad input must come back as false or zero, not as an exception.
 */
using System.IO.Compression;
using TestSupport;

namespace Kelvo.Tests.Files;

[Collection(EngineCollection.Name)]
public sealed class ZipHelperTests : IDisposable
{
    private readonly TempFolder m_Work = new("zip");
    private readonly FrameworkScope m_Scope = new();

    public void Dispose()
    {
        m_Scope.Dispose();
        m_Work.Dispose();
    }

    [Fact]
    public void PackingSkipsEditorFilesAndKeepsRelativeNames()
    {
        string source = m_Work.Sub("source");
        Directory.CreateDirectory(Path.Combine(source, "sub"));
        File.WriteAllText(Path.Combine(source, "sub", "a.txt"), "a");
        File.WriteAllText(Path.Combine(source, "b.txt"), "b");
        File.WriteAllText(Path.Combine(source, "b.txt.meta"), "meta");
        File.WriteAllText(Path.Combine(source, "sub", ".DS_Store"), "ds");
        string archive = m_Work.File("out.zip");
        // The stale text is not a valid archive, so Pack only succeeds here if it replaces the
        // file instead of opening it to append.
        File.WriteAllText(archive, "stale");
        ZipHelper.Pack(source, archive);
        using (var zip = ZipFile.OpenRead(archive))
            Assert.Equal(new[] { "b.txt", "sub/a.txt" }, zip.Entries.Select(e => e.FullName).Order());
        Assert.Equal(2, ZipHelper.GetTotalFiles(archive));

        // Both slots end at 2, the number of packed files, once unpacking has finished.
        var progress = new int[2];
        string target = m_Work.File("unpacked");
        Assert.True(ZipHelper.Unpack(archive, target, progress));
        Assert.Equal("a", File.ReadAllText(Path.Combine(target, "sub", "a.txt")));
        Assert.Equal(new[] { 2, 2 }, progress);
    }

    [Fact]
    public void PackFileStartsAnewUnlessAppending()
    {
        string file = m_Work.File("one.txt");
        File.WriteAllText(file, "1");
        string archive = m_Work.File("single.zip");
        // The count goes 1, 2, then back to 1, because append: false discards the existing
        // archive. An empty or null entry name is accepted, but a missing source file returns
        // false.
        Assert.True(ZipHelper.PackFile(file, archive, append: false, fileName: ""));
        Assert.True(ZipHelper.PackFile(file, archive, append: true, fileName: "again.txt"));
        Assert.Equal(2, ZipHelper.GetTotalFiles(archive));
        Assert.True(ZipHelper.PackFile(file, archive, append: false, fileName: null));
        Assert.Equal(1, ZipHelper.GetTotalFiles(archive));
        Assert.False(ZipHelper.PackFile(m_Work.File("absent"), archive, append: true, fileName: null));
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("ok/../../evil.txt")]
    [InlineData("/tmp/evil-absolute.txt")]
    public void AnArchiveWithAnEntryOutsideTheOutputFolderExtractsNothing(string hostile)
    {
        string archive = m_Work.File("hostile.zip");
        using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
        {
            // The harmless entry comes first on purpose: an unpacker that checked names while
            // extracting would already have written fine.txt. Each writer is closed before the
            // next entry, as create mode allows one open entry at a time.
            using (var writer = new StreamWriter(zip.CreateEntry("fine.txt").Open()))
                writer.Write("fine");
            using (var writer = new StreamWriter(zip.CreateEntry(hostile).Open()))
                writer.Write("evil");
        }
        // The target is nested so that an escape stays observable: "../evil.txt" and
        // "ok/../../evil.txt" would both land in target/evil.txt, inside the work folder.
        string target = m_Work.Sub("target/inner");
        Assert.False(ZipHelper.Unpack(archive, target, null));
        Assert.Empty(Directory.EnumerateFileSystemEntries(target));
        Assert.False(File.Exists(m_Work.File("target/evil.txt")));
        Assert.False(File.Exists("/tmp/evil-absolute.txt"));
    }

    [Fact]
    public void ADamagedArchiveIsAFailure()
    {
        string archive = m_Work.File("broken.zip");
        File.WriteAllText(archive, "not a zip");
        // Zero here means unreadable, so a count of zero does not prove an empty archive.
        Assert.Equal(0, ZipHelper.GetTotalFiles(archive));
        Assert.False(ZipHelper.Unpack(archive, m_Work.File("x"), null));
    }
}
