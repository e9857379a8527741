using Engine;

namespace Kelvo;

/// <summary>
/// One web picture being fetched into its cache file: the answer goes to a temporary file beside it and
/// replaces the cache file only when the whole answer arrived; any failure (transport, status, an answer
/// over the size cap) deletes the temporary file. Polled once a frame from the main thread.
/// </summary>
public sealed class WebPictureDownload
{
    public const string TEMP_SUFFIX = ".download";
    /// <summary>The largest answer taken for a picture.</summary>
    public const long MAX_BYTES = 16L << 20;
    public const int TIMEOUT_SECONDS = 60;

    private readonly string m_Url;
    private readonly string m_Path;
    private WebRequest? m_Request;
    private FileHandler? m_Handler;

    public WebPictureDownload(string url, string path)
    {
        m_Url = url;
        m_Path = path;
    }

    public string Url => m_Url;

    public string TempPath => m_Path + TEMP_SUFFIX;

    public bool IsDone { get; private set; }

    /// <summary>Why it failed; empty on success and while running.</summary>
    public string Error { get; private set; } = string.Empty;

    public void Start()
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(m_Path)!);
            m_Handler = new FileHandler(TempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Finish("the cache file could not be opened: " + e.Message);
            return;
        }
        m_Request = new WebRequest(m_Url) { DownloadHandler = m_Handler, Timeout = TIMEOUT_SECONDS };
        m_Request.SendWebRequest();
    }

    /// <summary>True once the download has ended, either way.</summary>
    public bool Poll()
    {
        if (IsDone || m_Request is not { IsDone: true } request)
            return IsDone;
        var handler = m_Handler!;
        string error = request.Error ?? handler.Error;
        if (error.Length == 0 && !handler.IsComplete)
            error = "the answer ended early";
        if (error.Length == 0 && handler.Length == 0)
            error = "the answer is empty";
        if (error.Length == 0)
            error = handler.Commit(m_Path);
        Finish(error);
        return true;
    }

    /// <summary>Stops a running download and deletes its temporary file.</summary>
    public void Abort()
    {
        if (!IsDone)
            Finish("aborted");
    }

    private void Finish(string error)
    {
        IsDone = true;
        Error = error;
        m_Request?.Dispose();
        m_Request = null;
        m_Handler?.Discard();
    }

    /// <summary>Writes the answer to the temporary file, refusing more than <see cref="MAX_BYTES"/>.</summary>
    private sealed class FileHandler : DownloadHandlerScript
    {
        private readonly string m_TempPath;
        private FileStream? m_Stream;

        public FileHandler(string tempPath)
        {
            m_TempPath = tempPath;
            m_Stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None);
        }

        public long Length { get; private set; }

        public bool IsComplete { get; private set; }

        public string Error { get; private set; } = string.Empty;

        /// <summary>Moves the temporary file over the cache file; the reason when it cannot.</summary>
        public string Commit(string path)
        {
            try
            {
                CloseStream();
                File.Move(m_TempPath, path, overwrite: true);
                return string.Empty;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return "the cache file could not be written: " + e.Message;
            }
        }

        /// <summary>Closes and deletes the temporary file if it is still there.</summary>
        public void Discard()
        {
            CloseStream();
            try
            {
                File.Delete(m_TempPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[WebTexture] {m_TempPath} could not be deleted: {e.Message}");
            }
        }

        public override void Dispose()
        {
            CloseStream();
            base.Dispose();
        }

        protected override void ReceiveContentLengthHeader(ulong contentLength)
        {
            if (contentLength > MAX_BYTES)
                Error = $"the picture is larger than {MAX_BYTES} bytes";
        }

        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            if (Error.Length > 0 || m_Stream == null)
                return false;
            if (Length + dataLength > MAX_BYTES)
            {
                Error = $"the picture is larger than {MAX_BYTES} bytes";
                return false;
            }
            try
            {
                m_Stream.Write(data, 0, dataLength);
                Length += dataLength;
                return true;
            }
            catch (IOException e)
            {
                Error = "the cache file could not be written: " + e.Message;
                return false;
            }
        }

        protected override void CompleteContent()
        {
            CloseStream();
            IsComplete = Error.Length == 0;
        }

        private void CloseStream()
        {
            m_Stream?.Dispose();
            m_Stream = null;
        }
    }
}
