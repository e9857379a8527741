using System.Numerics;
using Engine;
using Kelvo;
using Kelvo.Timer;

namespace Version;

/// <summary>
/// The opening-video view (weight 1, above the other start-up views): the video with skip and rotate
/// buttons that show for 2 seconds after a tap; it reports the end of the video (or the skip), in
/// portrait again, and closes.
/// </summary>
public sealed class VideoView : ViewBase
{
    public const string PANEL = "data/ui/panel/version/VideoPanel";
    public const float BUTTONS_SECONDS = 2f;

    private readonly VideoPlayerControl? m_VideoPlayerControl;
    private readonly SceneObject? m_BtnSkip;
    private readonly SceneObject? m_BtnOrientation;
    private readonly SceneObject? m_BtnClick;
    private bool m_IsPortrait;
    private bool m_CanOrientation;
    private Action? m_CompleteCb;
    private readonly float[] m_OriBtnPos = new float[4];

    public VideoView() : base(PANEL, 1)
    {
        m_VideoPlayerControl = GetHierarchy<VideoPlayerControl>("VideoPlayerControl") ?? Panel?.GetComponentInChildren<VideoPlayerControl>(true);
        m_BtnSkip = WidgetObject("BtnSkip");
        m_BtnOrientation = WidgetObject("BtnOrientation");
        m_BtnClick = WidgetObject("BtnClick");
        var skip = m_BtnSkip?.RectTransform?.AnchoredPosition ?? Vector2.Zero;
        var orientation = m_BtnOrientation?.RectTransform?.AnchoredPosition ?? Vector2.Zero;
        m_OriBtnPos[0] = skip.X;
        m_OriBtnPos[1] = skip.Y;
        m_OriBtnPos[2] = orientation.X;
        m_OriBtnPos[3] = orientation.Y;
        OnClick("BtnSkip", Skip);
        OnClick("BtnOrientation", ToggleOrientation);
        OnClick("BtnClick", ShowButtons);
    }

    public string FileName { get; private set; } = string.Empty;

    public bool IsPortrait => m_IsPortrait;

    public bool CanOrientation => m_CanOrientation;

    public bool AreButtonsShown => m_BtnSkip?.ActiveSelf ?? false;

    public VideoPlayerControl? Player => m_VideoPlayerControl;

    /// <summary>The tap area over the video that brings the buttons back.</summary>
    public SceneObject? TapArea => m_BtnClick;

    public void Init(string fileName, bool isPortrait, bool canOrientation, Action? completeCb)
    {
        FileName = fileName ?? string.Empty;
        m_IsPortrait = isPortrait;
        m_CanOrientation = canOrientation;
        m_CompleteCb = completeCb;
        m_VideoPlayerControl?.SetCompleteCB(Skip);
        m_VideoPlayerControl?.SetOrientation(isPortrait);
        LayoutButtons();
        m_VideoPlayerControl?.PlayVideo(FileName);
        ShowButtons();
    }

    /// <summary>Shows the skip button (and the rotate button when rotation is allowed) for 2 seconds.</summary>
    public void ShowButtons()
    {
        m_BtnSkip?.SetActive(true);
        m_BtnOrientation?.SetActive(m_CanOrientation);
        if (Panel is not { } panel)
            return;
        KelvoTimer.Remove(panel);
        KelvoTimer.AddClock(panel, _ => HideButtons(), BUTTONS_SECONDS, true);
    }

    /// <summary>Turns the video between portrait and landscape.</summary>
    public void ToggleOrientation()
    {
        m_IsPortrait = !m_IsPortrait;
        m_VideoPlayerControl?.SetOrientation(m_IsPortrait);
        LayoutButtons();
    }

    /// <summary>The end of the video, or a skip: in portrait at once; in landscape once the screen is upright again.</summary>
    public void Skip()
    {
        if (m_IsPortrait || m_VideoPlayerControl == null)
        {
            Done();
            return;
        }
        m_VideoPlayerControl.SetOrientateCB(Done);
        m_VideoPlayerControl.SetOrientation(true);
    }

    /// <summary>The completion callback runs once, then the view closes.</summary>
    public void Done()
    {
        var callback = m_CompleteCb;
        m_CompleteCb = null;
        m_VideoPlayerControl?.SetOrientateCB(null);
        callback?.Invoke();
        Close();
    }

    private void HideButtons()
    {
        m_BtnSkip?.SetActive(false);
        m_BtnOrientation?.SetActive(false);
    }

    /// <summary>The buttons at their panel places in portrait; in landscape places and scale times 1 ÷ the screen ratio.</summary>
    private void LayoutButtons()
    {
        float ratio = AppConfig.Instance?.ScreenRatio is > 0f and var r ? r : 1f;
        float factor = m_IsPortrait ? 1f : 1f / ratio;
        Place(m_BtnSkip, m_OriBtnPos[0], m_OriBtnPos[1], factor);
        Place(m_BtnOrientation, m_OriBtnPos[2], m_OriBtnPos[3], factor);
    }

    private static void Place(SceneObject? button, float x, float y, float factor)
    {
        if (button?.RectTransform is not { } rect)
            return;
        rect.AnchoredPosition = new Vector2(x, y) * factor;
        rect.LocalScale = new Vector3(factor, factor, 1f);
    }
}
