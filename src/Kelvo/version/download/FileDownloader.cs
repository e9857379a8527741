using System.Globalization;
using Engine;
using Kelvo.Timer;
using Version;

namespace Kelvo.Network;

/// <summary>
/// One file transfer of the hot update: a GET of the file into its resumable temporary file (asking only for
/// the missing bytes), polled every frame for progress, completion and failure. A failure (transport, status,
/// a refused answer, a digest mismatch, or no byte for <see cref="IdleTimeout"/> seconds of real time) deletes
/// the temporary file and raises the network event 510 for connection 1.
/// </summary>
public sealed class FileDownloader
{
    /// <summary>The connection id of update downloads in network events.</summary>
    public const int CONNECT_UPDATE = 1;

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
    /// <paramref name="length"/> bytes whose MD5 is <paramref name="code"/>. Callbacks run in a later frame's poll.
    /// </summary>
    public void Download(string uri, string path, string code, long length, Action completed, Action<long, float, long> progress)
    {
        m_Uri = uri;
        m_OnCompleted = completed;
        m_OnProgress = progress;
        m_DownloadHandler = new FileDownloadHandler(path, code, length);
        m_Running = true;
        if (m_DownloadHandler.Open() && !m_DownloadHandler.IsFull)
            Send(uri);
        m_CurLength = m_DownloadHandler.downloadedLength;
        KelvoTimer.AddFrame(this, OnUpdate, 1, false);
    }

    /// <summary>Stops the transfer and deletes its temporary file.</summary>
    public void Destory() => Stop(keep: false);

    /// <summary>Stops the transfer and keeps its temporary file for a later resume.</summary>
    public void Suspend() => Stop(keep: true);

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

    private void OnUpdate(float dt)
    {
        if (!m_Running)
            return;
        var handler = m_DownloadHandler!;
        var request = m_WebRequest;
        string error = handler.Error.Length > 0 ? handler.Error : request?.IsDone == true ? request.Error ?? string.Empty : string.Empty;
        if (error.Length == 0 && !handler.IsFinish && !handler.CommitRequested)
        {
            if (request == null)
                handler.CommitWithoutRequest();
            else if (request.IsDone)
                error = "the answer ended before the whole file arrived";
        }
        if (error.Length > 0)
        {
            Fail(error);
            return;
        }
        long downloaded = handler.downloadedLength;
        long speed = dt > 0f ? (long)((downloaded - m_CurLength) / dt) : 0;
        m_CurLength = downloaded;
        if (handler.IsFinish)
        {
            Stop(keep: false);
            m_OnProgress?.Invoke(downloaded, 1f, speed);
            m_OnCompleted?.Invoke();
            return;
        }
        m_OnProgress?.Invoke(downloaded, handler.FileLength > 0 ? downloaded / (float)handler.FileLength : 1f, speed);
    }

    private void Fail(string reason)
    {
        KDebug.LogError("[Download] {0} failed: {1}", m_Uri, reason);
        Stop(keep: false);
        NetworkMessage.SendEvent(NetworkDefine.UPDATE_EXCEPTION, CONNECT_UPDATE);
    }

    private void Stop(bool keep)
    {
        if (!m_Running)
            return;
        m_Running = false;
        KelvoTimer.Remove(this);
        m_DownloadHandler?.Close(keep);
        m_WebRequest?.Dispose();
        m_WebRequest = null;
    }
}
