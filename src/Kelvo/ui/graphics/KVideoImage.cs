using System.Numerics;
using System.Text.Json;
using Engine;
using Version;

namespace Kelvo.UI;

/// <summary>
/// A video surface: the video player on the same object draws into a temporary render texture of the
/// rectangle's size (at least 1 × 1) while the image is enabled. Until the video plays the image shows black.
/// A page address of the video site is first resolved by the video-resolving service; a failed request or an
/// answer without a usable address calls the error action, like a player error.
/// </summary>
public class KVideoImage : KMaskableGraphic
{
    public const string RESOLVE_OPTION = "-f \"best\"";
    public const string LOG_RESOLVE_FAILED = "[KVideoImage] the video address could not be resolved: {0}";

    [SerializeField] private RenderTexture? m_Texture;
    [SerializeField] private Rect m_UVRect = new(0f, 0f, 1f, 1f);
    private VideoPlayer? m_VideoPlayer;
    private Action? m_PrepareAction;
    private Action? m_CompleteAction;
    private Action? m_ErrorAction;
    private bool m_IsReady;

    public KVideoImage()
    {
        RaycastTarget = false;
    }

    /// <summary>The base address of the video-resolving service (a setting).</summary>
    public static string ServerUrl { get; set; } = "http://127.0.0.1:8090";

    /// <summary>The video site's domain: page addresses containing it are resolved first (a setting).</summary>
    public static string VideoSiteDomain { get; set; } = "youtube.com";

    public bool IsReady => m_IsReady;

    public RenderTexture? Texture => m_Texture;

    public VideoPlayer? Player => m_VideoPlayer;

    public Rect uvRect
    {
        get => m_UVRect;
        set
        {
            if (m_UVRect == value)
                return;
            m_UVRect = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The video's texture once it plays; white (tinted black) before.</summary>
    public override Texture MainTexture => m_IsReady && m_Texture.IsAlive() ? m_Texture : Texture2D.WhiteTexture;

    public void RegisterVideoAction(Action? prepare, Action? complete, Action? error)
    {
        m_PrepareAction = prepare;
        m_CompleteAction = complete;
        m_ErrorAction = error;
    }

    public void PrepareVideo(string url)
    {
        if (!m_VideoPlayer.IsAlive() || string.IsNullOrEmpty(url))
            return;
        if (!string.IsNullOrEmpty(VideoSiteDomain) && url.Contains(VideoSiteDomain, StringComparison.OrdinalIgnoreCase))
        {
            Resolve(url);
            return;
        }
        m_VideoPlayer.Url = url;
        m_VideoPlayer.Prepare();
    }

    public void PlayVideo()
    {
        if (!m_VideoPlayer.IsAlive())
            return;
        m_VideoPlayer.Play();
        SetReady(true);
    }

    public void ReplayVideo()
    {
        if (!m_VideoPlayer.IsAlive())
            return;
        m_VideoPlayer.Stop();
        m_VideoPlayer.Play();
        SetReady(true);
    }

    public void StopVideo()
    {
        if (!m_VideoPlayer.IsAlive())
            return;
        m_VideoPlayer.Stop();
        SetReady(false);
    }

    public void PauseVideo()
    {
        if (m_VideoPlayer.IsAlive())
            m_VideoPlayer.Pause();
    }

    public void SetLoop(bool loop)
    {
        if (m_VideoPlayer.IsAlive())
            m_VideoPlayer.IsLooping = loop;
    }

    /// <summary>Seeks to a share (0 … 1) of the frames.</summary>
    public void Seek(float percent)
    {
        if (m_VideoPlayer.IsAlive() && float.IsFinite(percent))
            m_VideoPlayer.Frame = (long)(m_VideoPlayer.FrameCount * Math.Clamp(percent, 0f, 1f));
    }

    public void SetVideoTime(float seconds)
    {
        if (m_VideoPlayer.IsAlive())
            m_VideoPlayer.Time = seconds;
    }

    public double GetVideoTime() => m_VideoPlayer.IsAlive() ? m_VideoPlayer.Time : 0;

    public void SetVideoSpeed(float speed)
    {
        if (m_VideoPlayer.IsAlive())
            m_VideoPlayer.PlaybackSpeed = speed;
    }

    public float GetVideoSpeed() => m_VideoPlayer.IsAlive() ? m_VideoPlayer.PlaybackSpeed : 0f;

    public float GetVideoLength() => m_VideoPlayer.IsAlive() ? (float)m_VideoPlayer.Length : 0f;

    /// <summary>The request the service is asked: the page address and the option string, each escaped as a query value.</summary>
    public static string ResolveRequestUrl(string pageUrl) =>
        ServerUrl + "/v1/video?url=" + Uri.EscapeDataString(pageUrl) + "&options=" + Uri.EscapeDataString(string.Join(" ", new[] { RESOLVE_OPTION }));

    /// <summary>White when ready, black otherwise, with the texture switched accordingly.</summary>
    public void SetReady(bool ready)
    {
        m_IsReady = ready;
        Color = ready ? Color.White : Color.Black;
        SetMaterialDirty();
    }

    protected override void Awake()
    {
        base.Awake();
        if (!Application.IsPlaying)
            return;
        m_VideoPlayer = GetComponent<VideoPlayer>();
        if (m_VideoPlayer != null)
        {
            m_VideoPlayer.PrepareCompleted += _ => m_PrepareAction?.Invoke();
            m_VideoPlayer.LoopPointReached += _ => m_CompleteAction?.Invoke();
            m_VideoPlayer.ErrorReceived += (_, message) => Fail(message);
            m_VideoPlayer.SeekCompleted += _ => { };
        }
        SetReady(false);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!Application.IsPlaying)
            return;
        var size = RectTransform.Rect.Size;
        m_Texture = RenderTexture.GetTemporary(Math.Max(1, (int)size.X), Math.Max(1, (int)size.Y), 8);
        if (m_VideoPlayer.IsAlive())
            m_VideoPlayer.TargetTexture = m_Texture;
        SetMaterialDirty();
    }

    protected override void OnDisable()
    {
        StopVideo();
        if (m_VideoPlayer.IsAlive())
            m_VideoPlayer.TargetTexture = null;
        RenderTexture.ReleaseTemporary(m_Texture);
        m_Texture = null;
        base.OnDisable();
    }

    protected override void OnPopulateMesh(VertexHelper vh) => RawImageMesh.Fill(vh, GetPixelAdjustedRect(), m_UVRect, Color);

    private void Resolve(string pageUrl)
    {
        var request = WebRequest.Get(ResolveRequestUrl(pageUrl));
        request.CertificateHandler = new NewWebRequestCertificate();
        request.SendWebRequest().Completed += _ => OnResolved(request);
    }

    private void OnResolved(WebRequest request)
    {
        using (request)
        {
            if (this.IsDestroyed || !m_VideoPlayer.IsAlive())
                return;
            if (request.Result != WebRequestResult.Success)
            {
                Fail(request.Error ?? request.Result.ToString());
                return;
            }
            string? url = ReadAddress(request.DownloadHandler?.Text);
            if (url == null)
            {
                Fail("the answer carries no web address");
                return;
            }
            m_VideoPlayer.Url = url;
            m_VideoPlayer.Prepare();
        }
    }

    /// <summary>The answer's top-level address, when it is an absolute http or https address (nothing local).</summary>
    private static string? ReadAddress(string? json)
    {
        if (string.IsNullOrEmpty(json))
            return null;
        try
        {
            var meta = JsonSerializer.Deserialize<YoutubeVideoMetaData>(json);
            return Uri.TryCreate(meta?.url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
                ? uri.AbsoluteUri
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private void Fail(string message)
    {
        try
        {
            m_ErrorAction?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
        KDebug.LogError(LOG_RESOLVE_FAILED, message);
    }
}
