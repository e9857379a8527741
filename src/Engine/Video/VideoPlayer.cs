namespace Engine;

/// <summary>
/// Plays the engine's video clips (a clip asset, or a clip file named by a path or file:// URL).
/// Preparing reads the clip (files on a worker thread) and shows the first frame; it finishes on a
/// later frame with <see cref="PrepareCompleted"/>, or with <see cref="ErrorReceived"/>. Playback runs
/// on unscaled engine time times <see cref="PlaybackSpeed"/>; each new frame is decoded into
/// <see cref="Texture"/> and drawn into <see cref="TargetTexture"/> when one is set. At the end of the
/// clip <see cref="LoopPointReached"/> is raised, and the player starts again or stops on the last frame.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    [SerializeField] private VideoSource m_Source;
    [SerializeField] private VideoClip? m_Clip;
    [SerializeField] private string m_Url = string.Empty;
    [SerializeField] private bool m_Loop;
    [SerializeField] private bool m_PlayOnAwake;
    [SerializeField] private float m_PlaybackSpeed = 1f;
    [SerializeField] private RenderTexture? m_TargetTexture;

    private VideoClip? m_Prepared;
    private Task<VideoClip>? m_Reading;
    private bool m_Preparing;
    private bool m_PlayWhenPrepared;
    private bool m_Playing;
    private bool m_Paused;
    private double m_Time;
    private long m_Frame = -1;
    private int m_StartFrame;
    private Texture2D? m_Texture;

    /// <summary>Preparation finished: the first frame is in <see cref="Texture"/>.</summary>
    public event Action<VideoPlayer>? PrepareCompleted;

    /// <summary>The clip reached its end (each time round when looping).</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>The clip could not be read or a frame could not be decoded; the message says why.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>A change of <see cref="Time"/> or <see cref="Frame"/> has been applied.</summary>
    public event Action<VideoPlayer>? SeekCompleted;

    public event Action<VideoPlayer>? Started;

    public VideoSource Source
    {
        get => m_Source;
        set
        {
            if (m_Source == value)
                return;
            m_Source = value;
            Unprepare();
        }
    }

    public VideoClip? Clip
    {
        get => m_Clip;
        set
        {
            if (ReferenceEquals(m_Clip, value))
                return;
            m_Clip = value;
            m_Source = VideoSource.VideoClip;
            Unprepare();
        }
    }

    /// <summary>A clip file: a path, or a file:// URL.</summary>
    public string Url
    {
        get => m_Url;
        set
        {
            if (m_Url == (value ?? string.Empty))
                return;
            m_Url = value ?? string.Empty;
            m_Source = VideoSource.Url;
            Unprepare();
        }
    }

    public bool IsLooping
    {
        get => m_Loop;
        set => m_Loop = value;
    }

    public bool PlayOnAwake
    {
        get => m_PlayOnAwake;
        set => m_PlayOnAwake = value;
    }

    /// <summary>Speed factor, 0 to 10.</summary>
    public float PlaybackSpeed
    {
        get => m_PlaybackSpeed;
        set => m_PlaybackSpeed = float.IsFinite(value) ? Math.Clamp(value, 0f, 10f) : m_PlaybackSpeed;
    }

    /// <summary>The render texture each frame is drawn into, if any.</summary>
    public RenderTexture? TargetTexture
    {
        get => m_TargetTexture;
        set
        {
            m_TargetTexture = value;
            Present();
        }
    }

    public bool IsPrepared => m_Prepared != null;

    public bool IsPlaying => m_Playing && !m_Paused;

    public bool IsPaused => m_Playing && m_Paused;

    /// <summary>The current frame as a texture of the clip's size; null before preparing.</summary>
    public Texture2D? Texture => m_Texture;

    /// <summary>The clip being played once prepared (from the asset or the file).</summary>
    public VideoClip? PreparedClip => m_Prepared;

    /// <summary>Seconds into the clip; setting it seeks.</summary>
    public double Time
    {
        get => m_Time;
        set
        {
            if (m_Prepared == null || !double.IsFinite(value))
                return;
            m_Time = Math.Clamp(value, 0, m_Prepared.Length);
            ShowFrame(FrameAt(m_Time));
            Raise(SeekCompleted);
        }
    }

    /// <summary>The frame shown, -1 before the first; setting it seeks.</summary>
    public long Frame
    {
        get => m_Frame;
        set
        {
            if (m_Prepared != null)
                Time = Math.Clamp(value, 0, m_Prepared.FrameCount - 1) / m_Prepared.FrameRate;
        }
    }

    public double Length => m_Prepared?.Length ?? m_Clip?.Length ?? 0;

    public long FrameCount => m_Prepared?.FrameCount ?? m_Clip?.FrameCount ?? 0;

    public double FrameRate => m_Prepared?.FrameRate ?? m_Clip?.FrameRate ?? 0;

    /// <summary>Starts preparing; nothing when prepared or preparing already.</summary>
    public void Prepare()
    {
        if (m_Prepared != null || m_Preparing)
            return;
        m_Preparing = true;
        if (m_Source == VideoSource.Url)
            m_Reading = ReadUrl(m_Url);
    }

    /// <summary>Plays from where it is (preparing first when needed).</summary>
    public void Play()
    {
        if (m_Prepared == null)
        {
            m_PlayWhenPrepared = true;
            Prepare();
            return;
        }
        bool wasPlaying = m_Playing;
        m_Playing = true;
        m_Paused = false;
        m_StartFrame = Engine.Time.FrameCount;
        if (!wasPlaying)
            Raise(Started);
    }

    public void Pause()
    {
        if (m_Playing)
            m_Paused = true;
    }

    /// <summary>Stops and goes back to the start; the clip stays prepared.</summary>
    public void Stop()
    {
        m_Playing = false;
        m_Paused = false;
        m_PlayWhenPrepared = false;
        m_Time = 0;
        if (m_Prepared != null)
            ShowFrame(0);
    }

    protected override void OnEnable()
    {
        if (m_PlayOnAwake)
            Play();
    }

    protected override void OnDisable()
    {
        m_Playing = false;
        m_Paused = false;
    }

    protected override void OnDestroy()
    {
        if (m_Texture != null)
            DestroyImmediate(m_Texture);
        m_Texture = null;
    }

    protected override void Update()
    {
        if (m_Preparing)
            FinishPreparing();
        if (!m_Playing || m_Paused || m_Prepared == null || Engine.Time.FrameCount <= m_StartFrame)
            return;
        m_Time += Engine.Time.UnscaledDeltaTime * m_PlaybackSpeed;
        if (m_Time >= m_Prepared.Length)
        {
            ReachEnd();
            return;
        }
        ShowFrame(FrameAt(m_Time));
    }

    private void ReachEnd()
    {
        var clip = m_Prepared!;
        if (m_Loop)
        {
            m_Time %= clip.Length;
            ShowFrame(FrameAt(m_Time));
        }
        else
        {
            m_Time = clip.Length;
            m_Playing = false;
            ShowFrame(clip.FrameCount - 1);
        }
        Raise(LoopPointReached);
    }

    private long FrameAt(double time) => Math.Clamp((long)Math.Floor(time * m_Prepared!.FrameRate + 1e-9), 0, m_Prepared.FrameCount - 1);

    private void FinishPreparing()
    {
        VideoClip? clip;
        if (m_Source == VideoSource.Url)
        {
            if (m_Reading is not { IsCompleted: true } reading)
                return;
            m_Reading = null;
            clip = reading.IsCompletedSuccessfully ? reading.Result : null;
            if (clip == null)
            {
                Fail($"the video '{m_Url}' could not be read: {reading.Exception?.GetBaseException().Message}");
                return;
            }
        }
        else
        {
            clip = m_Clip;
            if (clip == null || clip.IsDestroyed)
            {
                Fail("there is no clip to play");
                return;
            }
        }
        m_Preparing = false;
        m_Prepared = clip;
        m_Time = 0;
        m_Frame = -1;
        if (!ShowFrame(0))
            return;
        Raise(PrepareCompleted);
        if (m_PlayWhenPrepared)
        {
            m_PlayWhenPrepared = false;
            Play();
        }
    }

    /// <summary>Decodes and shows a frame when it is not the one shown; false (with the error raised) when it cannot be decoded.</summary>
    private bool ShowFrame(long frame)
    {
        if (frame == m_Frame || m_Prepared == null)
            return true;
        var pixels = m_Prepared.DecodeFrame((int)frame, out string error);
        if (pixels == null)
        {
            Fail($"the video '{m_Prepared.Name}' cannot be shown: {error}");
            return false;
        }
        if (m_Texture == null || m_Texture.Width != pixels.Width || m_Texture.Height != pixels.Height)
        {
            if (m_Texture != null)
                DestroyImmediate(m_Texture);
            m_Texture = new Texture2D(pixels.Width, pixels.Height, "VideoFrame");
        }
        pixels.Rgba.CopyTo(m_Texture.Pixels.Rgba, 0);
        m_Texture.Apply();
        m_Frame = frame;
        Present();
        return true;
    }

    private void Present()
    {
        if (m_Texture != null && m_TargetTexture is { IsDestroyed: false } target)
            Graphics.Blit(m_Texture, target);
    }

    private void Fail(string message)
    {
        m_Preparing = false;
        m_Playing = false;
        m_PlayWhenPrepared = false;
        Log.Error("VideoPlayer: " + message, this);
        var handlers = ErrorReceived;
        if (handlers == null)
            return;
        foreach (Action<VideoPlayer, string> handler in handlers.GetInvocationList())
            Guard(() => handler(this, message));
    }

    private void Raise(Action<VideoPlayer>? handlers)
    {
        if (handlers == null)
            return;
        foreach (Action<VideoPlayer> handler in handlers.GetInvocationList())
            Guard(() => handler(this));
    }

    private void Unprepare()
    {
        m_Prepared = null;
        m_Reading = null;
        m_Preparing = false;
        m_Playing = false;
        m_Paused = false;
        m_Time = 0;
        m_Frame = -1;
    }

    private static Task<VideoClip> ReadUrl(string url) => Task.Run(() =>
    {
        string path = url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? new Uri(url).LocalPath : url;
        if (url.Contains("://", StringComparison.Ordinal) && !url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
            throw new NotSupportedException("only clip files (a path or file://) can be played");
        if (new FileInfo(path).Length > VideoClipFile.MaxFileBytes)
            throw new InvalidDataException($"the file is larger than {VideoClipFile.MaxFileBytes} bytes");
        var bytes = File.ReadAllBytes(path);
        if (!VideoClipFile.TryRead(bytes, Path.GetFileNameWithoutExtension(path), out var clip, out string error))
            throw new InvalidDataException(error);
        return clip!;
    });
}
