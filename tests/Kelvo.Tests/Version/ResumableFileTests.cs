/*
 * Checks ResumableFile, which collects a download in a temporary file next to a sidecar holding
 * the expected MD5 code, and puts it in place of the target once length and digest agree. The
 * tests follow its order of calls: Open finds what can be resumed, Accept judges the server's
 * answer, Append adds bytes, and Commit with Close settles the result. They work on one 1000-byte
 * content in a temp folder.
 */
using System.Security.Cryptography;
using Kelvo.Network;
using TestSupport;

namespace Kelvo.Tests.Version;

public sealed class ResumableFileTests : IDisposable
{
    /// <summary>
    /// The cast keeps the low byte, so i = 9 gives 279 - 256 = 23. Neighbouring bytes differ, and a
    /// piece written at the wrong offset changes the content and its digest.
    /// </summary>
    private static readonly byte[] s_Content = Enumerable.Range(0, 1000).Select(i => (byte)(i * 31)).ToArray();
    private static readonly string s_Code = Convert.ToHexString(MD5.HashData(s_Content));
    private readonly TempFolder m_Folder = new("resumable");

    public void Dispose() => m_Folder.Dispose();

    private string Target => m_Folder.File("file.ab");

    /// <summary>Ends the content and waits for the writer's verdict.</summary>
    private static bool Finish(ResumableFile file)
    {
        file.Commit();
        file.Close(keep: true);
        return file.IsFinish;
    }

    /// <summary>
    /// Leaves the first bytes of the content and a sidecar on disk, as an interrupted download
    /// would, then opens the file. Without a sidecarCode the code matches and the bytes can be
    /// resumed.
    /// </summary>
    private ResumableFile Partial(int have, string? sidecarCode = null)
    {
        File.WriteAllBytes(Target + ResumableFile.TEMP_SUFFIX, s_Content[..have]);
        File.WriteAllText(Target + ResumableFile.CODE_SUFFIX, sidecarCode ?? s_Code);
        var file = new ResumableFile(Target, s_Code, s_Content.Length);
        Assert.True(file.Open());
        return file;
    }

    [Fact]
    public void AMatchingTemporaryFileResumesAndTheResultIsTheOldBytesFollowedByTheNew()
    {
        var file = Partial(300);
        Assert.Equal(300, file.Offset);
        // Both ends of the range count, so 300-999 is 700 bytes, which the two appends deliver as
        // 400 and 300.
        Assert.True(file.Accept(206, "bytes 300-999/1000", 700));
        Assert.True(file.Append(s_Content[300..700], 400));
        Assert.True(file.Append(s_Content[700..], 300));
        Assert.True(Finish(file));
        Assert.Equal(s_Content, File.ReadAllBytes(Target));
        Assert.False(File.Exists(Target + ResumableFile.TEMP_SUFFIX));
        Assert.False(File.Exists(Target + ResumableFile.CODE_SUFFIX));
    }

    /// <summary>
    /// Each row breaks one condition: the first has a foreign code with a possible length, the
    /// second the right code but 1001 bytes for a file of 1000.
    /// </summary>
    [Theory]
    [InlineData("0123456789ABCDEF0123456789ABCDEF", 300)]
    [InlineData(null, 1001)]
    public void ATemporaryFileOfAnotherCodeOrTooLongStartsFromZero(string? sidecar, int have)
    {
        var bytes = new byte[have];
        File.WriteAllBytes(Target + ResumableFile.TEMP_SUFFIX, bytes);
        File.WriteAllText(Target + ResumableFile.CODE_SUFFIX, sidecar ?? s_Code);
        var file = new ResumableFile(Target, s_Code, s_Content.Length);
        Assert.True(file.Open());
        Assert.Equal(0, file.Offset);
        Assert.True(file.Accept(200, null, s_Content.Length));
        Assert.True(file.Append(s_Content, s_Content.Length));
        Assert.True(Finish(file));
        Assert.Equal(s_Content, File.ReadAllBytes(Target));
    }

    [Fact]
    public void AWholeTemporaryFileNeedsNoRequest()
    {
        // Neither Accept nor Append is called: the bytes on disk are complete, and only their
        // digest has to be checked.
        var file = Partial(s_Content.Length);
        Assert.True(file.IsFull);
        Assert.True(Finish(file));
        Assert.Equal(s_Content, File.ReadAllBytes(Target));
    }

    [Fact]
    public void AWholeAnswerToARangeRequestRestartsTheFile()
    {
        var file = Partial(300);
        Assert.True(file.Accept(200, null, s_Content.Length));
        // Status 200 brings the file from its first byte, so the 300 old bytes must no longer
        // count, or the new ones would land behind them.
        Assert.Equal(0, file.DownloadedLength);
        Assert.True(file.Append(s_Content, s_Content.Length));
        Assert.True(Finish(file));
        Assert.Equal(s_Content, File.ReadAllBytes(Target));
    }

    /// <summary>
    /// For the partial file the rows have a wrong start, no range, a wrong total, an early end and
    /// a status without content. For the empty one they are one byte short, one byte long, and an
    /// unreadable range despite the right length.
    /// </summary>
    [Theory]
    [InlineData(300, 206, "bytes 200-999/1000", 800L)]
    [InlineData(300, 206, null, 700L)]
    [InlineData(300, 206, "bytes 300-999/2000", 700L)]
    [InlineData(300, 206, "bytes 300-499/1000", 200L)]
    [InlineData(300, 204, null, 0L)]
    [InlineData(0, 200, null, 999L)]
    [InlineData(0, 200, null, 1001L)]
    [InlineData(0, 206, "garbage", 1000L)]
    public void AnAnswerThatDoesNotContinueTheFileToItsLengthFails(int have, long status, string? range, long length)
    {
        var file = have > 0 ? Partial(have) : new ResumableFile(Target, s_Code, s_Content.Length);
        if (have == 0)
            Assert.True(file.Open());
        Assert.False(file.Accept(status, range, length));
        Assert.NotEmpty(file.Error);
        // After a refused answer even good bytes must not be written.
        Assert.False(file.Append(s_Content, 10));
    }

    [Fact]
    public void BytesPastTheExpectedLengthAreRefused()
    {
        var file = new ResumableFile(Target, s_Code, s_Content.Length);
        file.Open();
        // A length of -1 means that it is unknown. Accept cannot object then, so Append has to
        // catch the surplus byte.
        Assert.True(file.Accept(200, null, -1));
        Assert.True(file.Append(s_Content, s_Content.Length));
        Assert.False(file.Append(new byte[1], 1));
        Assert.Contains("longer", file.Error);
    }

    [Fact]
    public void ADigestMismatchDeletesTheTemporaryFileAndLeavesTheTargetAlone()
    {
        File.WriteAllText(Target, "the installed copy");
        var file = new ResumableFile(Target, s_Code, s_Content.Length);
        file.Open();
        file.Accept(200, null, s_Content.Length);
        var tampered = s_Content.ToArray();
        // One flipped bit leaves the length right, so only the digest can reveal the change.
        tampered[500] ^= 1;
        file.Append(tampered, tampered.Length);
        Assert.False(Finish(file));
        Assert.Contains("MD5", file.Error);
        Assert.Equal("the installed copy", File.ReadAllText(Target));
        Assert.False(File.Exists(Target + ResumableFile.TEMP_SUFFIX));
    }

    [Fact]
    public void ClosingKeepsOrDeletesTheTemporaryFile()
    {
        var kept = Partial(300);
        kept.Close(keep: true);
        Assert.Equal(300, new FileInfo(Target + ResumableFile.TEMP_SUFFIX).Length);
        // Writes the temporary file afresh, so the second case does not depend on what the first
        // one kept.
        var dropped = Partial(300);
        dropped.Close(keep: false);
        Assert.False(File.Exists(Target + ResumableFile.TEMP_SUFFIX));
    }

    /// <summary>
    /// The star for an unknown total is read as -1. A range whose end lies before its start is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("bytes 0-9/10", true, 0, 10)]
    [InlineData("bytes 300-999/*", true, 300, -1)]
    [InlineData("bytes 9-0/10", false, 0, -1)]
    [InlineData("bytes */10", false, 0, -1)]
    [InlineData("items 0-9/10", false, 0, -1)]
    public void ContentRangesAreRead(string header, bool ok, long start, long total)
    {
        Assert.Equal(ok, ResumableFile.TryRangeStart(header, out long s, out long t));
        if (ok)
            Assert.Equal((start, total), (s, t));
    }
}
