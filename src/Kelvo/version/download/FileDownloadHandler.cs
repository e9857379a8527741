using Engine;

namespace Kelvo.Network;

/// <summary>
/// The engine download handler of one file transfer: it takes the answer only when it continues the
/// temporary file (checked against the request's status and Content-Range once the headers are in), appends
/// the data to it, and at the end of the content replaces the target with it if its length and MD5 match.
/// It receives on the request's worker as the bytes arrive, so a transfer never waits for a frame; its hooks
/// and the main thread's <see cref="Close"/> take turns under one lock.
/// </summary>
public sealed class FileDownloadHandler : DownloadHandlerScript
{
    private readonly object m_Lock = new();
    private readonly ResumableFile m_File;
    private WebRequest? m_Request;

    public FileDownloadHandler(string path, string code, long length)
    {
        m_File = new ResumableFile(path, code, length);
        FileLength = length;
    }

    /// <summary>The expected final length.</summary>
    public long FileLength { get; }

    /// <summary>Bytes in the temporary file.</summary>
    public long downloadedLength => m_File.DownloadedLength;

    /// <summary>The offset the transfer resumes from.</summary>
    public long Offset => m_File.Offset;

    /// <summary>Whether the temporary file already holds the whole file, so no request is needed.</summary>
    public bool IsFull => m_File.IsFull;

    public bool IsFinish => m_File.IsFinish;

    /// <summary>Whether the content has ended and the file is being (or has been) written out and checked.</summary>
    public bool CommitRequested => m_File.CommitRequested;

    /// <summary>Why the transfer failed; empty while it has not.</summary>
    public string Error => m_File.Error;

    /// <summary>Opens (or resumes) the temporary file; false when the disk refuses.</summary>
    public bool Open()
    {
        lock (m_Lock)
            return m_File.Open();
    }

    /// <summary>Called once the file has been verified and moved, or has failed or been closed, on a pool thread.</summary>
    public Action? Ended
    {
        get => m_File.Ended;
        set => m_File.Ended = value;
    }

    /// <summary>The request whose status and headers decide whether its answer continues the file.</summary>
    public void Attach(WebRequest request) => m_Request = request;

    /// <summary>Verifies and moves a temporary file that is already whole, without a request (see <see cref="IsFinish"/>).</summary>
    public void CommitWithoutRequest()
    {
        lock (m_Lock)
            m_File.Commit();
    }

    /// <summary>Stops writing; the temporary file is deleted unless <paramref name="keep"/>.</summary>
    public void Close(bool keep = false)
    {
        lock (m_Lock)
            m_File.Close(keep);
    }

    public override void Dispose()
    {
        Close(keep: false);
        base.Dispose();
    }

    protected override bool ReceivesOnWorker => true;

    protected override void ReceiveContentLengthHeader(ulong contentLength)
    {
        lock (m_Lock)
            Accept((long)Math.Min(contentLength, long.MaxValue));
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (data == null || dataLength <= 0 || dataLength > data.Length)
            return false;
        lock (m_Lock)
            return Accept(-1) && m_File.Append(data, dataLength);
    }

    protected override void CompleteContent()
    {
        lock (m_Lock)
        {
            if (Accept(-1))
                m_File.Commit();
            else
                m_File.Close(keep: false);
        }
    }

    protected override float GetProgress() => FileLength > 0 ? Math.Min(1f, downloadedLength / (float)FileLength) : 1f;

    private bool Accept(long contentLength)
    {
        if (m_File.Error.Length > 0)
            return false;
        if (m_Request == null)
            return m_File.Fail("no request is attached to the download of " + m_File.TargetPath);
        return m_File.Accept(m_Request.ResponseCode, m_Request.GetResponseHeader("Content-Range"), contentLength);
    }
}
