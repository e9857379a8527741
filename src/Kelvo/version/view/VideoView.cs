namespace Version;

/// <summary>The opening-video view (weight 1, above the other start-up views); it reports the end of the video and closes.</summary>
public sealed class VideoView : ViewBase
{
    public const string PANEL = "data/ui/panel/version/VideoPanel";

    private Action? m_CompleteCb;

    public VideoView() : base(PANEL, 1)
    {
    }

    public string FileName { get; private set; } = string.Empty;

    public bool IsPortrait { get; private set; }

    public bool CanOrientation { get; private set; }

    public void Init(string fileName, bool isPortrait, bool canOrientation, Action? completeCb)
    {
        FileName = fileName ?? string.Empty;
        IsPortrait = isPortrait;
        CanOrientation = canOrientation;
        m_CompleteCb = completeCb;
    }

    /// <summary>The video ended or was skipped: the completion callback runs once, then the view closes.</summary>
    public void Done()
    {
        var callback = m_CompleteCb;
        m_CompleteCb = null;
        callback?.Invoke();
        Close();
    }
}
