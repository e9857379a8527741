using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Channels;

namespace Kelvo.Network;

/// <summary>
/// The disk side of one file transfer: the temporary file target + ".download", tied to the content code it
/// is being downloaded for by a sidecar (target + ".download~"), so a partial file of another version is
/// never resumed. Received bytes are written and hashed by a writer task of this file, so the thread that
/// takes the answer never waits for the disk (unless a few megabytes are already queued); the target is
/// replaced only by a temporary file whose length and MD5 match what the manifest promised. The file is
/// written unbuffered, each chunk handed to the operating system as it is taken, so a killed process
/// keeps on disk everything but what was still on its way to the writer, and the next start resumes there.
/// One thread at a time calls <see cref="Open"/>, <see cref="Accept"/>, <see cref="Append"/>, <see cref="Commit"/>
/// and <see cref="Close"/> (the download handler serialises them); <see cref="IsFinish"/> and <see cref="Error"/>
/// may be read from any thread.
/// </summary>
internal sealed class ResumableFile
{
    public const string TEMP_SUFFIX = ".download";
    public const string CODE_SUFFIX = ".download~";
    private const int READ_BUFFER = 64 * 1024;
    /// <summary>No buffer in the process: a buffered chunk would be lost to a kill.</summary>
    private const int UNBUFFERED = 0;
    private const int QUEUED_CHUNKS = 64;

    private enum Ending
    {
        None,
        Commit,
        Keep,
        Drop,
    }

    private readonly object m_ErrorLock = new();
    private FileStream? m_Stream;
    private IncrementalHash? m_Hash;
    private Channel<byte[]>? m_Chunks;
    private Task? m_Writer;
    private long m_Offset;
    private long m_Received;
    private long m_Written;
    private bool m_Accepted;
    private bool m_Fresh;
    private volatile Ending m_Ending;
    private volatile bool m_Finish;
    private string m_Error = string.Empty;

    public ResumableFile(string path, string code, long length)
    {
        TargetPath = path;
        TempPath = path + TEMP_SUFFIX;
        CodePath = path + CODE_SUFFIX;
        Code = code;
        Length = length;
    }

    /// <summary>
    /// Called once the writer has ended the file (verified and moved, kept, or dropped), on a pool thread of its
    /// own, so that whoever waits for the writer (<see cref="Close"/>) never waits for what the callback does.
    /// </summary>
    public Action? Ended { get; set; }

    public string TargetPath { get; }

    public string TempPath { get; }

    public string CodePath { get; }

    /// <summary>The expected content code (upper-case hexadecimal MD5).</summary>
    public string Code { get; }

    /// <summary>The expected length in bytes.</summary>
    public long Length { get; }

    /// <summary>Bytes of the file received so far: those already in the temporary file and those taken since.</summary>
    public long DownloadedLength => m_Received;

    /// <summary>The offset the transfer asks from: what a matching earlier temporary file already holds.</summary>
    public long Offset => m_Offset;

    /// <summary>Whether the temporary file already holds every byte, so no request is needed (a server answers 416 to "bytes=l-").</summary>
    public bool IsFull => (m_Fresh || m_Stream != null) && m_Offset == Length;

    /// <summary>Whether the file was verified and moved over the target.</summary>
    public bool IsFinish => m_Finish;

    /// <summary>Whether <see cref="Commit"/> was called: its outcome shows, once the writer is done, in <see cref="IsFinish"/> or <see cref="Error"/>.</summary>
    public bool CommitRequested => m_Ending == Ending.Commit;

    /// <summary>Why the transfer failed; empty while it has not.</summary>
    public string Error
    {
        get
        {
            lock (m_ErrorLock)
                return m_Error;
        }
    }

    /// <summary>
    /// Prepares the temporary file: one whose sidecar names the same code and that is not longer than expected
    /// is opened and resumed; otherwise the file starts from zero, created by the writer so that the caller
    /// does not wait for the disk. False (with <see cref="Error"/>) when a file to resume cannot be read.
    /// </summary>
    public bool Open()
    {
        try
        {
            if (!(File.Exists(TempPath) && ReadCode() == Code && new FileInfo(TempPath).Length <= Length))
            {
                m_Fresh = true;
                return true;
            }
            m_Stream = new FileStream(TempPath, FileMode.Open, FileAccess.ReadWrite, FileShare.Read, UNBUFFERED);
            m_Hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            HashExisting();
            m_Offset = m_Stream.Length;
            m_Received = m_Offset;
            m_Written = m_Offset;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail("cannot open " + TempPath + ": " + e.Message);
            CloseStream();
            return false;
        }
    }

    /// <summary>
    /// Checks the answer once its headers are known. From offset 0 a 200 (or a 206 from byte 0) is taken; from
    /// an offset a 206 whose Content-Range starts there is taken, and a 200 restarts the file from zero. The
    /// announced length must make the file exactly as long as expected. Anything else fails the transfer.
    /// </summary>
    public bool Accept(long status, string? contentRange, long contentLength)
    {
        if (m_Accepted)
            return true;
        if (!IsOpen || m_Ending != Ending.None || Error.Length > 0)
            return false;
        long start;
        if (status == 200)
        {
            start = 0;
            if (m_Offset > 0)
                Restart();
        }
        else if (!(status == 206 && TryRangeStart(contentRange, out start, out long total) && start == m_Offset && (total < 0 || total == Length)))
        {
            return Fail(string.Format(CultureInfo.InvariantCulture, "answer {0} (Content-Range '{1}') does not continue the file from byte {2}", status, contentRange, m_Offset));
        }
        if (contentLength >= 0 && start + contentLength != Length)
            return Fail(string.Format(CultureInfo.InvariantCulture, "answer of {0} bytes from byte {1} does not end at the expected length {2}", contentLength, start, Length));
        m_Accepted = true;
        StartWriter();
        return true;
    }

    /// <summary>
    /// Takes received bytes for the writer (the array is kept, not copied, when it is used whole); false (the
    /// transfer should stop) when the answer was not taken, the file is ending, or it would grow past the expected length.
    /// </summary>
    public bool Append(byte[] data, int length)
    {
        if (!m_Accepted || m_Ending != Ending.None || length <= 0 || length > data.Length || Error.Length > 0)
            return false;
        if (m_Received + length > Length)
            return Fail("the answer is longer than the expected " + Length.ToString(CultureInfo.InvariantCulture) + " bytes");
        byte[] chunk = length == data.Length ? data : data[..length];
        m_Received += length;
        if (!m_Chunks!.Writer.TryWrite(chunk))
            m_Chunks.Writer.WriteAsync(chunk).AsTask().GetAwaiter().GetResult();
        return true;
    }

    /// <summary>
    /// Ends the content: once every byte is on disk the temporary file is closed and, when its length and MD5
    /// are the expected ones, moved over the target (<see cref="IsFinish"/>); a mismatch deletes it and fails
    /// the transfer, leaving the target as it was. The check runs on the writer; poll <see cref="IsFinish"/>.
    /// </summary>
    public void Commit()
    {
        if (!IsOpen || m_Ending != Ending.None || Error.Length > 0)
            return;
        StartWriter();
        m_Ending = Ending.Commit;
        m_Chunks!.Writer.TryComplete();
    }

    /// <summary>
    /// Stops the transfer: the bytes already taken are written, then the temporary file is kept for a later
    /// resume (<paramref name="keep"/>) or deleted. Waits for the writer; a committed file is left as it is.
    /// </summary>
    public void Close(bool keep)
    {
        if (m_Ending == Ending.None && m_Chunks != null)
        {
            m_Ending = keep ? Ending.Keep : Ending.Drop;
            m_Chunks.Writer.TryComplete();
        }
        else if (m_Ending == Ending.None)
        {
            bool opened = IsOpen;
            m_Ending = keep ? Ending.Keep : Ending.Drop;
            CloseStream();
            if (!keep && opened)
                DeleteTemp();
            return;
        }
        try
        {
            m_Writer?.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Fail("the writer failed: " + e.Message);
        }
    }

    /// <summary>Marks the transfer failed (the first reason is kept) and answers false, so hooks can return it.</summary>
    public bool Fail(string reason)
    {
        lock (m_ErrorLock)
        {
            if (m_Error.Length == 0)
                m_Error = reason;
        }
        return false;
    }

    /// <summary>Reads "bytes START-END/TOTAL" (TOTAL may be "*", given as -1).</summary>
    internal static bool TryRangeStart(string? contentRange, out long start, out long total)
    {
        start = 0;
        total = -1;
        if (string.IsNullOrEmpty(contentRange) || !contentRange.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase))
            return false;
        string range = contentRange[6..].Trim();
        int dash = range.IndexOf('-');
        int slash = range.IndexOf('/');
        if (dash <= 0 || slash < dash)
            return false;
        string totalText = range[(slash + 1)..];
        return long.TryParse(range.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out start)
            && long.TryParse(range.AsSpan(dash + 1, slash - dash - 1), NumberStyles.None, CultureInfo.InvariantCulture, out long end) && end >= start
            && (totalText == "*" || long.TryParse(totalText, NumberStyles.None, CultureInfo.InvariantCulture, out total));
    }

    /// <summary>Whether <see cref="Open"/> succeeded (the file may still be waiting for the writer to create it).</summary>
    private bool IsOpen => m_Fresh || m_Stream != null;

    private void StartWriter()
    {
        if (m_Chunks != null)
            return;
        m_Chunks = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(QUEUED_CHUNKS) { SingleReader = true, SingleWriter = true, FullMode = BoundedChannelFullMode.Wait });
        m_Writer = Task.Run(WriteAll);
    }

    /// <summary>The writer: appends and hashes every queued chunk, then ends the file as the main thread asked.</summary>
    private async Task WriteAll()
    {
        var reader = m_Chunks!.Reader;
        try
        {
            if (m_Fresh)
                CreateTemp();
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (reader.TryRead(out var chunk))
                {
                    if (m_Ending == Ending.Drop || Error.Length > 0)
                        continue;
                    m_Stream!.Write(chunk);
                    m_Hash!.AppendData(chunk);
                    m_Written += chunk.Length;
                }
            }
            End();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail("cannot write " + TempPath + ": " + e.Message);
            CloseStream();
            DeleteTemp();
        }
        if (Ended is { } ended)
            ThreadPool.QueueUserWorkItem(_ => ended());
    }

    private void End()
    {
        switch (m_Ending)
        {
            case Ending.Commit when Error.Length == 0:
                Verify();
                break;
            case Ending.Keep when Error.Length == 0:
                CloseStream();
                break;
            default:
                CloseStream();
                DeleteTemp();
                break;
        }
    }

    private void Verify()
    {
        m_Stream!.Flush();
        CloseStream(out string code);
        if (m_Written != Length || !string.Equals(code, Code, StringComparison.OrdinalIgnoreCase))
        {
            DeleteTemp();
            Fail(string.Format(CultureInfo.InvariantCulture, "got {0} bytes with MD5 {1}, expected {2} bytes with MD5 {3}", m_Written, code, Length, Code));
            return;
        }
        File.Move(TempPath, TargetPath, overwrite: true);
        File.Delete(CodePath);
        m_Finish = true;
    }

    private void CloseStream() => CloseStream(out _);

    private void CloseStream(out string code)
    {
        code = m_Hash != null ? Convert.ToHexString(m_Hash.GetHashAndReset()) : string.Empty;
        m_Hash?.Dispose();
        m_Hash = null;
        try
        {
            m_Stream?.Dispose();
        }
        catch (IOException e)
        {
            Fail("cannot close " + TempPath + ": " + e.Message);
        }
        m_Stream = null;
    }

    /// <summary>A new, empty temporary file tied to the expected code.</summary>
    private void CreateTemp()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(TargetPath))!);
        File.WriteAllText(CodePath, Code, Encoding.ASCII);
        m_Stream = new FileStream(TempPath, FileMode.Create, FileAccess.ReadWrite, FileShare.Read, UNBUFFERED);
        m_Hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    }

    private string? ReadCode()
    {
        try
        {
            return File.Exists(CodePath) ? File.ReadAllText(CodePath, Encoding.ASCII).Trim() : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    private void HashExisting()
    {
        m_Stream!.Position = 0;
        var buffer = new byte[READ_BUFFER];
        int read;
        while ((read = m_Stream.Read(buffer, 0, buffer.Length)) > 0)
            m_Hash!.AppendData(buffer, 0, read);
        m_Stream.Seek(0, SeekOrigin.End);
    }

    private void Restart()
    {
        m_Stream!.SetLength(0);
        m_Stream.Position = 0;
        m_Hash!.Dispose();
        m_Hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        m_Offset = 0;
        m_Received = 0;
        m_Written = 0;
    }

    private void DeleteTemp()
    {
        try
        {
            File.Delete(TempPath);
            File.Delete(CodePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KDebug.LogError("[Download] cannot delete {0}: {1}", TempPath, e.Message);
        }
    }
}
