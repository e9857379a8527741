namespace Engine;

/// <summary>
/// Receives a request's answer on the main thread (or on the request's worker, see
/// <see cref="ReceivesOnWorker"/>), in this order: the content length once (when the
/// server states it) before any data, then the data in chunks that are never empty, then the end of
/// the content, all before the request is done. Returning false from <see cref="ReceiveData"/> aborts
/// the request. Bodies of error answers (status 400 or more) reach only handlers that
/// <see cref="AcceptsErrorBody"/>.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    private ulong m_ContentLength;
    private ulong m_Received;

    /// <summary>The bytes received, for handlers that keep them; null otherwise.</summary>
    public virtual byte[]? Data => null;

    /// <summary>The bytes received as UTF-8 text, for handlers that keep them; null otherwise.</summary>
    public virtual string? Text => Data == null ? null : System.Text.Encoding.UTF8.GetString(Data);

    /// <summary>The answer's HTTP status, known before the first hook (a ranged request can tell 206 from a full 200).</summary>
    protected long ResponseCode { get; private set; }

    /// <summary>True once the content is complete.</summary>
    public bool IsDone { get; private set; }

    public float Progress => GetProgress();

    /// <summary>
    /// Whether the hooks run on the request's worker as the bytes arrive, instead of on the main thread at
    /// the start of the next frame: for handlers that write to disk and must not wait for frames. Such a
    /// handler is called from that worker and from the main thread (<see cref="Dispose"/>), so it locks.
    /// </summary>
    protected internal virtual bool ReceivesOnWorker => false;

    /// <summary>Whether the body of an error answer is passed on (a memory buffer keeps it for the message; a file writer should not).</summary>
    protected internal virtual bool AcceptsErrorBody => false;

    protected virtual void ReceiveContentLengthHeader(ulong contentLength)
    {
    }

    /// <summary>One chunk of the body; false refuses it and aborts the request.</summary>
    protected virtual bool ReceiveData(byte[] data, int dataLength) => true;

    protected virtual void CompleteContent()
    {
    }

    protected virtual float GetProgress() => IsDone ? 1f : m_ContentLength > 0 ? (float)Math.Min(1.0, (double)m_Received / m_ContentLength) : 0f;

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }

    internal void NoteResponseCode(long code) => ResponseCode = code;

    internal void DeliverContentLength(ulong length)
    {
        m_ContentLength = length;
        ReceiveContentLengthHeader(length);
    }

    internal bool DeliverData(byte[] data)
    {
        m_Received += (ulong)data.Length;
        return ReceiveData(data, data.Length);
    }

    internal void DeliverComplete()
    {
        IsDone = true;
        CompleteContent();
    }
}
