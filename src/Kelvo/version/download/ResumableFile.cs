using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Kelvo.Network;

/// <summary>
/// The disk side of one file transfer: the temporary file target + ".download", tied to the content code it
/// is being downloaded for by a sidecar (target + ".download~"), so a partial file of another version is
/// never resumed. Bytes are appended and hashed as they arrive; the target is replaced only by a temporary
/// file whose length and MD5 match what the manifest promised. Thread-safe: the engine may deliver data on
/// another thread than the one that polls.
/// </summary>
internal sealed class ResumableFile
{
    public const string TEMP_SUFFIX = ".download";
    public const string CODE_SUFFIX = ".download~";
    private const int WRITE_BUFFER = 64 * 1024;

    private readonly object m_Lock = new();
    private FileStream? m_Stream;
    private IncrementalHash? m_Hash;
    private long m_Offset;
    private long m_Written;
    private bool m_Accepted;
    private string m_Error = string.Empty;

    public ResumableFile(string path, string code, long length)
    {
        TargetPath = path;
        TempPath = path + TEMP_SUFFIX;
        CodePath = path + CODE_SUFFIX;
        Code = code;
        Length = length;
    }

    public string TargetPath { get; }

    public string TempPath { get; }

    public string CodePath { get; }

    /// <summary>The expected content code (upper-case hexadecimal MD5).</summary>
    public string Code { get; }

    /// <summary>The expected length in bytes.</summary>
    public long Length { get; }

    /// <summary>Bytes in the temporary file.</summary>
    public long DownloadedLength => Interlocked.Read(ref m_Written);

    /// <summary>The offset the transfer asks from: what a matching earlier temporary file already holds.</summary>
    public long Offset => m_Offset;

    /// <summary>Why the transfer failed; empty while it has not.</summary>
    public string Error
    {
        get
        {
            lock (m_Lock)
                return m_Error;
        }
    }

    public bool IsFinish { get; private set; }

    /// <summary>
    /// Opens the temporary file: kept and resumed when its sidecar names the same code and it is not longer
    /// than expected, otherwise started from zero. False (with <see cref="Error"/>) when the disk refuses.
    /// </summary>
    public bool Open()
    {
        lock (m_Lock)
        {
            try
            {
                bool resume = File.Exists(TempPath) && ReadCode() == Code && new FileInfo(TempPath).Length <= Length;
                if (!resume)
                {
                    File.Delete(TempPath);
                    File.WriteAllText(CodePath, Code, Encoding.ASCII);
                }
                m_Stream = new FileStream(TempPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, WRITE_BUFFER);
                m_Hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
                HashExisting();
                m_Offset = m_Stream.Length;
                Interlocked.Exchange(ref m_Written, m_Offset);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                FailLocked("cannot open " + TempPath + ": " + e.Message);
                return false;
            }
        }
    }

    /// <summary>Whether the temporary file already holds every byte, so no request is needed (a server answers 416 to "bytes=l-").</summary>
    public bool IsFull => m_Offset == Length;

    /// <summary>
    /// Checks the answer once its headers are known. From offset 0 a 200 (or a 206 from byte 0) is taken; from
    /// an offset a 206 whose Content-Range starts there is taken, and a 200 restarts the file from zero. The
    /// announced length must make the file exactly as long as expected. Anything else fails the transfer.
    /// </summary>
    public bool Accept(long status, string? contentRange, long contentLength)
    {
        lock (m_Lock)
        {
            if (m_Stream == null)
                return false;
            if (m_Accepted)
                return true;
            long start;
            if (status == 200)
            {
                start = 0;
                if (m_Offset > 0)
                    Restart();
            }
            else if (status == 206 && TryRangeStart(contentRange, out start, out long total) && start == m_Offset && (total < 0 || total == Length))
            {
            }
            else
            {
                return FailLocked(string.Format(CultureInfo.InvariantCulture, "answer {0} (Content-Range '{1}') does not continue the file from byte {2}", status, contentRange, m_Offset));
            }
            if (contentLength >= 0 && start + contentLength != Length)
                return FailLocked(string.Format(CultureInfo.InvariantCulture, "answer of {0} bytes from byte {1} does not end at the expected length {2}", contentLength, start, Length));
            m_Accepted = true;
            return true;
        }
    }

    /// <summary>Appends received bytes; false (the transfer should stop) when the file is closed, the answer was not taken, or it would grow past the expected length.</summary>
    public bool Append(ReadOnlySpan<byte> data)
    {
        lock (m_Lock)
        {
            if (m_Stream == null || !m_Accepted || data.IsEmpty)
                return false;
            if (m_Written + data.Length > Length)
                return FailLocked("the answer is longer than the expected " + Length.ToString(CultureInfo.InvariantCulture) + " bytes");
            try
            {
                m_Stream.Write(data);
                m_Hash!.AppendData(data);
                Interlocked.Add(ref m_Written, data.Length);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return FailLocked("cannot write " + TempPath + ": " + e.Message);
            }
        }
    }

    /// <summary>
    /// Closes the temporary file and, when its length and MD5 are the expected ones, moves it over the target.
    /// A mismatch deletes it and fails the transfer; the target is left as it was.
    /// </summary>
    public bool Commit()
    {
        lock (m_Lock)
        {
            if (m_Stream == null)
                return IsFinish;
            try
            {
                m_Stream.Flush();
                m_Stream.Dispose();
                m_Stream = null;
                string code = Convert.ToHexString(m_Hash!.GetHashAndReset());
                if (m_Written != Length || !string.Equals(code, Code, StringComparison.OrdinalIgnoreCase))
                {
                    DeleteTemp();
                    return FailLocked(string.Format(CultureInfo.InvariantCulture, "got {0} bytes with MD5 {1}, expected {2} bytes with MD5 {3}", m_Written, code, Length, Code));
                }
                File.Move(TempPath, TargetPath, overwrite: true);
                File.Delete(CodePath);
                IsFinish = true;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DeleteTemp();
                return FailLocked("cannot replace " + TargetPath + ": " + e.Message);
            }
            finally
            {
                m_Hash?.Dispose();
                m_Hash = null;
            }
        }
    }

    /// <summary>Stops the transfer. The temporary file is deleted unless <paramref name="keep"/> (for a later resume).</summary>
    public void Close(bool keep)
    {
        lock (m_Lock)
        {
            if (m_Stream == null)
                return;
            try
            {
                m_Stream.Dispose();
            }
            catch (IOException)
            {
            }
            m_Stream = null;
            m_Hash?.Dispose();
            m_Hash = null;
            if (!keep)
                DeleteTemp();
        }
    }

    /// <summary>Marks the transfer failed (the first reason is kept) and answers false, so hooks can return it.</summary>
    public bool Fail(string reason)
    {
        lock (m_Lock)
            return FailLocked(reason);
    }

    /// <summary>Reads "bytes START-END/TOTAL" (TOTAL may be "*", given as -1).</summary>
    internal static bool TryRangeStart(string? contentRange, out long start, out long total)
    {
        start = 0;
        total = -1;
        if (string.IsNullOrEmpty(contentRange) || !contentRange.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase))
            return false;
        string spec = contentRange[6..].Trim();
        int dash = spec.IndexOf('-');
        int slash = spec.IndexOf('/');
        if (dash <= 0 || slash < dash)
            return false;
        string totalText = spec[(slash + 1)..];
        return long.TryParse(spec.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out start)
            && long.TryParse(spec.AsSpan(dash + 1, slash - dash - 1), NumberStyles.None, CultureInfo.InvariantCulture, out long end) && end >= start
            && (totalText == "*" || long.TryParse(totalText, NumberStyles.None, CultureInfo.InvariantCulture, out total));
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
        var buffer = new byte[WRITE_BUFFER];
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
        Interlocked.Exchange(ref m_Written, 0);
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

    private bool FailLocked(string reason)
    {
        if (m_Error.Length == 0)
            m_Error = reason;
        return false;
    }
}
