using Engine;
using Kelvo;
using Kelvo.Load.Manager;
using Kelvo.UI;

namespace Version;

/// <summary>
/// Plays a video into the raw image of its object and turns the screen for it: after a rotation is asked
/// for, the output follows the new screen size, and the rotation callback runs once the screen has turned
/// or, on a device that never turns, after 5 seconds.
/// </summary>
public sealed class VideoPlayerControl : Behaviour
{
    public const float ORIENTATION_TIMEOUT = 5f;

    private VideoPlayer? m_VideoPlay;
    private KRawImage? m_RawImage;
    private int m_PreWidth;
    private int m_PreHeigh;
    private bool m_IsOrienting;
    private float m_TimeOut;
    private Action? m_AComplete;
    private Action? m_OrientateCB;

    public bool IsOrienting => m_IsOrienting;

    public VideoPlayer? Player => m_VideoPlay;

    public void SetCompleteCB(Action? cb) => m_AComplete = cb;

    public void SetOrientateCB(Action? cb) => m_OrientateCB = cb;

    /// <summary>Asks for portrait or landscape (home button on the right) and starts waiting for the screen to turn.</summary>
    public void SetOrientation(bool isPortrait)
    {
        m_PreWidth = Screen.Width;
        m_PreHeigh = Screen.Height;
        m_IsOrienting = true;
        m_TimeOut = 0f;
        Screen.Orientation = isPortrait ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;
    }

    /// <summary>Plays the video of that name from the video bundle from its start.</summary>
    public void PlayVideo(string fileName)
    {
        if (!m_VideoPlay.IsAlive())
        {
            KDebug.LogError("[Video] no video player on {0}", SceneObject.Name);
            return;
        }
        m_VideoPlay.Stop();
        m_VideoPlay.Clip = VideoLoadManager.Instance.LoadVideo(fileName);
        if (m_VideoPlay.Clip == null)
            KDebug.LogError("[Video] the video {0} is missing", fileName);
        m_VideoPlay.Play();
    }

    protected override void Awake()
    {
        m_RawImage = SceneObject.GetComponent<KRawImage>();
        m_VideoPlay = SceneObject.GetComponent<VideoPlayer>();
    }

    protected override void Start()
    {
        if (m_VideoPlay.IsAlive())
            m_VideoPlay.LoopPointReached += OnClipEnd;
        BindOutput();
    }

    protected override void Update()
    {
        if (!m_IsOrienting)
            return;
        if (Screen.Width != m_PreWidth || Screen.Height != m_PreHeigh)
        {
            m_IsOrienting = false;
            BindOutput();
            m_OrientateCB?.Invoke();
            return;
        }
        m_TimeOut += Time.DeltaTime;
        if (m_TimeOut > ORIENTATION_TIMEOUT)
        {
            m_IsOrienting = false;
            m_OrientateCB?.Invoke();
        }
    }

    protected override void OnDestroy()
    {
        if (m_VideoPlay.IsAlive())
            m_VideoPlay.LoopPointReached -= OnClipEnd;
    }

    private void OnClipEnd(VideoPlayer player) => m_AComplete?.Invoke();

    /// <summary>A target of the screen's size for the player, shown by the raw image.</summary>
    private void BindOutput() => KelvoLuaHelper.BindRawImageRT(m_VideoPlay, m_RawImage, Screen.Width, Screen.Height);
}
