using System.Globalization;
using Engine;
using Version;

namespace Kelvo.Network;

/// <summary>
/// One file transfer of the hot update: a GET of the file into its resumable temporary file (asking only for
/// the missing bytes). The bytes go to the file on the request's worker as they arrive, and the completion
/// callback runs as soon as the file is verified and moved, on a pool thread, so the lane that owns the
/// transfer can start its next file without waiting for a frame. Progress and failures are read by
/// <see cref="Poll"/> on the main thread once a frame. A failure (transport, status, a refused answer, a
/// digest mismatch, or no byte for <see cref="IdleTimeout"/> seconds of real time) deletes the temporary file
/// and raises the network event 510 for connection 1 from that poll.
/// </summary>
public sealed class FileDownloader
{
    /// <summary>The connection id of update downloads in network events.</summary>
    public const int CONNECT_UPDATE = 1;

    private readonly object m_Lock = new();
    private Action<long, float, long>? m_OnProgress;
    private Action? m_OnCompleted;
    private WebRequest? m_WebRequest;
    private FileDownloadHandler? m_DownloadHandler;
    private long m_CurLength;
    private string m_Uri = string.Empty;
    private bool m_Running;

    /// <summary>Seconds of real time a transfer may go without a byte arriving before it fails (the engine request's idle time-out).</summary>
    public static float IdleTimeout { get; set; } = 30f;

    /// <summary>
    /// Downloads <paramref name="uri"/> to <paramref name="path"/>, which is replaced only by a file of
    /// <paramref name="length"/> bytes whose MD5 is <paramref name="code"/>. May be called from any thread;
    /// <paramref name="completed"/> runs on a pool thread, <paramref name="progress"/> in <see cref="Poll"/>.
    /// </summary>
    public void Download(string uri, string path, string code, long length, Action completed, Action<long, float, long> progress)
    {
        lock (m_Lock)
        {
            m_Uri = uri;
            m_OnCompleted = completed;
            m_OnProgress = progress;
            m_DownloadHandler = new FileDownloadHandler(path, code, length) { Ended = OnEnded };
            m_Running = true;
            bool opened = m_DownloadHandler.Open();
            m_CurLength = m_DownloadHandler.downloadedLength;
            if (opened && m_DownloadHandler.IsFull)
                m_DownloadHandler.CommitWithoutRequest();
            else if (opened)
                Send(uri);
        }
    }

    /// <summary>Stops the transfer and deletes its temporary file.</summary>
    public void Destory() => Stop(keep: false);

    /// <summary>Stops the transfer and keeps its temporary file for a later resume.</summary>
    public void Suspend() => Stop(keep: true);

    /// <summary>
    /// Main thread, once a frame: reports progress, and fails the transfer (event 510) when it went wrong.
    /// False once the transfer has ended, failed or been stopped.
    /// </summary>
    public bool Poll(float dt)
    {
        long downloaded;
        float fraction;
        string error;
        lock (m_Lock)
        {
            if (!m_Running)
                return false;
            var handler = m_DownloadHandler!;
            error = ErrorOf(handler, m_WebRequest);
            downloaded = handler.downloadedLength;
            fraction = handler.IsFinish || handler.FileLength <= 0 ? 1f : downloaded / (float)handler.FileLength;
        }
        if (error.Length > 0)
        {
            Fail(error);
            return false;
        }
        long speed = dt > 0f ? (long)((downloaded - m_CurLength) / dt) : 0;
        m_CurLength = downloaded;
        m_OnProgress?.Invoke(downloaded, fraction, speed);
        return true;
    }

    private static string ErrorOf(FileDownloadHandler handler, WebRequest? request)
    {
        if (handler.Error.Length > 0)
            return handler.Error;
        if (request?.IsDone != true || handler.IsFinish)
            return string.Empty;
        if (!string.IsNullOrEmpty(request.Error))
            return request.Error;
        return handler.CommitRequested ? string.Empty : "the answer ended before the whole file arrived";
    }

    private void Send(string uri)
    {
        m_WebRequest = new WebRequest(uri)
        {
            DownloadHandler = m_DownloadHandler,
            CertificateHandler = new NewWebRequestCertificate(),
            ChunkedTransfer = true,
            DisposeDownloadHandlerOnDispose = true,
            IdleTimeout = Math.Max(1, (int)MathF.Ceiling(IdleTimeout)),
        };
        m_DownloadHandler!.Attach(m_WebRequest);
        if (m_DownloadHandler.Offset > 0)
            m_WebRequest.SetRequestHeader("Range", string.Format(CultureInfo.InvariantCulture, "bytes={0}-", m_DownloadHandler.Offset));
        m_WebRequest.SendWebRequest();
    }

    /// <summary>The file's writer has ended it: a verified file completes the transfer at once; anything else is left to the poll.</summary>
    private void OnEnded()
    {
        Action? completed;
        lock (m_Lock)
        {
            if (!m_Running || m_DownloadHandler?.IsFinish != true)
                return;
            m_Running = false;
            completed = m_OnCompleted;
        }
        completed?.Invoke();
    }

    private void Fail(string reason)
    {
        KDebug.LogError("[Download] {0} failed: {1}", m_Uri, reason);
        Stop(keep: false);
        NetworkMessage.SendEvent(NetworkDefine.UPDATE_EXCEPTION, CONNECT_UPDATE);
    }

    private void Stop(bool keep)
    {
        lock (m_Lock)
        {
            if (!m_Running)
                return;
            m_Running = false;
            m_DownloadHandler?.Close(keep);
            m_WebRequest?.Dispose();
            m_WebRequest = null;
        }
    }
}
