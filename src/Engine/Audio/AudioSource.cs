namespace Engine;

/// <summary>
/// Plays an audio clip: play, stop, pause and resume, loop, volume, mute and the play position.
/// The source keeps its own clock in engine time (unscaled), so a clip ends after its length with or
/// without a sound device; the device's voice only makes the sound (and loops itself when asked).
/// Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [SerializeField] private AudioClip? m_Clip;
    [SerializeField] private bool m_Loop;
    [SerializeField] private float m_Volume = 1f;
    [SerializeField] private bool m_Mute;
    [SerializeField] private bool m_PlayOnAwake;

    private IAudioVoice? m_Voice;
    private AudioClip? m_VoiceClip;
    private bool m_Playing;
    private bool m_Paused;
    private double m_Time;
    private int m_StartFrame;

    public AudioClip? Clip
    {
        get => m_Clip;
        set
        {
            if (ReferenceEquals(m_Clip, value))
                return;
            Stop();
            m_Clip = value;
        }
    }

    public bool Loop
    {
        get => m_Loop;
        set
        {
            m_Loop = value;
            if (m_Voice != null)
                m_Voice.Loop = value;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => m_Volume;
        set
        {
            m_Volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : m_Volume;
            ApplyVolume();
        }
    }

    public bool Mute
    {
        get => m_Mute;
        set
        {
            m_Mute = value;
            ApplyVolume();
        }
    }

    /// <summary>Whether the clip starts when the source is enabled.</summary>
    public bool PlayOnAwake
    {
        get => m_PlayOnAwake;
        set => m_PlayOnAwake = value;
    }

    /// <summary>True while the clip plays (not when paused or stopped).</summary>
    public bool IsPlaying => m_Playing && !m_Paused;

    /// <summary>The play position in seconds; setting it while playing seeks.</summary>
    public float Time
    {
        get => (float)m_Time;
        set
        {
            double length = m_Clip?.Length ?? 0;
            m_Time = float.IsFinite(value) ? Math.Clamp(value, 0, length) : m_Time;
            if (m_Playing && !m_Paused)
                m_Voice?.Play(m_Time);
        }
    }

    /// <summary>Plays the clip from the start (restarting it when it already plays); nothing without a clip.</summary>
    public void Play()
    {
        if (m_Clip == null || m_Clip.IsDestroyed || IsDestroyed)
            return;
        m_Time = 0;
        m_Playing = true;
        m_Paused = false;
        m_StartFrame = Engine.Time.FrameCount;
        var voice = VoiceFor(m_Clip);
        if (voice != null)
        {
            voice.Loop = m_Loop;
            voice.Volume = EffectiveVolume;
            voice.Play(0);
            if (AudioListener.Pause)
                voice.Pause();
        }
        AudioSystem.Add(this);
    }

    public void Stop()
    {
        if (!m_Playing)
            return;
        m_Playing = false;
        m_Paused = false;
        m_Time = 0;
        m_Voice?.Stop();
        AudioSystem.Remove(this);
    }

    public void Pause()
    {
        if (!m_Playing || m_Paused)
            return;
        m_Paused = true;
        m_Voice?.Pause();
    }

    /// <summary>Resumes a paused clip where it was.</summary>
    public void UnPause()
    {
        if (!m_Playing || !m_Paused)
            return;
        m_Paused = false;
        m_StartFrame = Engine.Time.FrameCount;
        if (!AudioListener.Pause)
            m_Voice?.Resume();
    }

    protected override void OnEnable()
    {
        if (m_PlayOnAwake)
            Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        Stop();
        ReleaseVoice();
    }

    private float EffectiveVolume => m_Mute ? 0f : m_Volume * AudioListener.Volume;

    internal void Advance(float delta)
    {
        if (!m_Playing || m_Paused || Engine.Time.FrameCount <= m_StartFrame)
            return;
        if (m_Clip == null || m_Clip.IsDestroyed)
        {
            Stop();
            return;
        }
        m_Time += delta;
        double length = m_Clip.Length;
        if (m_Time < length)
            return;
        if (m_Loop && length > 0)
            m_Time %= length;
        else
            Stop();
    }

    internal void ApplyVolume()
    {
        if (m_Voice != null)
            m_Voice.Volume = EffectiveVolume;
    }

    internal void ApplyListenerPause(bool paused)
    {
        if (!m_Playing || m_Paused)
            return;
        if (paused)
            m_Voice?.Pause();
        else
            m_Voice?.Resume();
    }

    internal void ReleaseVoice()
    {
        m_Voice?.Dispose();
        m_Voice = null;
        m_VoiceClip = null;
    }

    private IAudioVoice? VoiceFor(AudioClip clip)
    {
        if (m_Voice != null && ReferenceEquals(m_VoiceClip, clip))
            return m_Voice;
        ReleaseVoice();
        try
        {
            m_Voice = AudioSystem.Device.CreateVoice(clip);
        }
        catch (Exception e)
        {
            Log.Error($"The audio clip '{clip.Name}' cannot be played: {e.Message}", this);
        }
        m_VoiceClip = clip;
        return m_Voice;
    }
}
