using Engine;
using Kelvo.Load.Manager;
using Kelvo.UI;

namespace Kelvo.Module;

/// <summary>
/// The game's audio on three channels: one looping music source, <see cref="KelvoConfig.SOUND_SOURCE_COUNT"/>
/// effect sources and one voice source, all on the framework's audio root. Each channel's volume and mute
/// live in the preferences store and are written only when they change. The module registers its
/// one-argument <see cref="PlaySound(string)"/> as the UI's click sound.
/// </summary>
public sealed class SoundModule : ModuleSingleton<SoundModule>
{
    public const float DEFAULT_VOLUME = 0.5f;
    public const string AUDIO_ROOT_NAME = "AudioRoot";

    private float m_MusicVolume = DEFAULT_VOLUME;
    private float m_SoundVolume = DEFAULT_VOLUME;
    private float m_VoiceVolume = DEFAULT_VOLUME;
    private bool m_MusicMute;
    private bool m_SoundMute;
    private bool m_VoiceMute;
    private string m_LastMusicName = string.Empty;
    private AudioSource? m_MusicSource;
    private AudioSource? m_VoiceSource;
    private AudioSource[] m_SoundSources = Array.Empty<AudioSource>();

    public float MusicVolume
    {
        get => m_MusicVolume;
        set
        {
            if (!SetProperty.SetValue(ref m_MusicVolume, Volume(value, m_MusicVolume)))
                return;
            PlayerPrefsHelper.SetMusicVolume(m_MusicVolume);
            if (m_MusicSource.IsAlive())
                m_MusicSource.Volume = m_MusicVolume;
        }
    }

    public float SoundVolume
    {
        get => m_SoundVolume;
        set
        {
            if (!SetProperty.SetValue(ref m_SoundVolume, Volume(value, m_SoundVolume)))
                return;
            PlayerPrefsHelper.SetSoundVolume(m_SoundVolume);
            foreach (var source in LiveSoundSources())
                source.Volume = m_SoundVolume;
        }
    }

    public float VoiceVolume
    {
        get => m_VoiceVolume;
        set
        {
            if (!SetProperty.SetValue(ref m_VoiceVolume, Volume(value, m_VoiceVolume)))
                return;
            PlayerPrefsHelper.SetVoiceVolume(m_VoiceVolume);
            if (m_VoiceSource.IsAlive())
                m_VoiceSource.Volume = m_VoiceVolume;
        }
    }

    public bool MusicMute
    {
        get => m_MusicMute;
        set
        {
            if (!SetProperty.SetValue(ref m_MusicMute, value))
                return;
            PlayerPrefsHelper.SetMusicMute(value);
            if (m_MusicSource.IsAlive())
                m_MusicSource.Mute = value;
        }
    }

    public bool SoundMute
    {
        get => m_SoundMute;
        set
        {
            if (!SetProperty.SetValue(ref m_SoundMute, value))
                return;
            PlayerPrefsHelper.SetSoundMute(value);
            foreach (var source in LiveSoundSources())
                source.Mute = value;
        }
    }

    public bool VoiceMute
    {
        get => m_VoiceMute;
        set
        {
            if (!SetProperty.SetValue(ref m_VoiceMute, value))
                return;
            PlayerPrefsHelper.SetVoiceMute(value);
            if (m_VoiceSource.IsAlive())
                m_VoiceSource.Mute = value;
        }
    }

    /// <summary>The name of the track last started ("" after <see cref="StopMusic"/> stopped a playing track).</summary>
    public string LastMusicName => m_LastMusicName;

    public AudioSource? MusicSource => m_MusicSource;

    public AudioSource? VoiceSource => m_VoiceSource;

    public IReadOnlyList<AudioSource> SoundSources => m_SoundSources;

    public override void Init()
    {
        m_MusicVolume = Volume(PlayerPrefsHelper.GetMusicVolume(DEFAULT_VOLUME), DEFAULT_VOLUME);
        m_MusicMute = PlayerPrefsHelper.GetMusicMute(false);
        m_SoundVolume = Volume(PlayerPrefsHelper.GetSoundVolume(DEFAULT_VOLUME), DEFAULT_VOLUME);
        m_SoundMute = PlayerPrefsHelper.GetSoundMute(false);
        m_VoiceVolume = Volume(PlayerPrefsHelper.GetVoiceVolume(DEFAULT_VOLUME), DEFAULT_VOLUME);
        m_VoiceMute = PlayerPrefsHelper.GetVoiceMute(false);
        var root = AudioRoot();
        m_MusicSource = AddSource(root, m_MusicVolume, m_MusicMute, loop: true);
        m_SoundSources = new AudioSource[KelvoConfig.SOUND_SOURCE_COUNT];
        for (int i = 0; i < m_SoundSources.Length; i++)
            m_SoundSources[i] = AddSource(root, m_SoundVolume, m_SoundMute, loop: false);
        m_VoiceSource = AddSource(root, m_VoiceVolume, m_VoiceMute, loop: false);
        KelvoUI.RegisterPlaySoundAction(PlaySound);
    }

    /// <summary>Starts a track from the beginning, unless it is the track last started (which goes on).</summary>
    public void PlayMusic(string name)
    {
        name ??= string.Empty;
        if (string.Equals(name, m_LastMusicName, StringComparison.Ordinal) || !m_MusicSource.IsAlive())
            return;
        m_LastMusicName = name;
        m_MusicSource.Clip = SoundLoadManager.Instance.LoadMusic(name);
        m_MusicSource.Play();
    }

    public void ReplayMusic()
    {
        if (!m_MusicSource.IsAlive())
            return;
        m_MusicSource.Stop();
        m_MusicSource.Play();
    }

    /// <summary>Stops a playing track and forgets it; a paused track is left as it is.</summary>
    public void StopMusic()
    {
        if (!m_MusicSource.IsAlive() || !m_MusicSource.IsPlaying)
            return;
        m_MusicSource.Stop();
        m_MusicSource.Clip = null;
        m_LastMusicName = string.Empty;
    }

    public void PauseMusic()
    {
        if (m_MusicSource.IsAlive())
            m_MusicSource.Pause();
    }

    public void UnPauseMusic()
    {
        if (m_MusicSource.IsAlive())
            m_MusicSource.UnPause();
    }

    /// <summary>An effect that restarts instead of overlapping itself: the UI's click sound.</summary>
    public void PlaySound(string name) => PlaySound(name, false);

    /// <summary>
    /// Plays an effect ("click" for none). Unless <paramref name="isCompossibility"/> allows overlapping, a
    /// source already playing the same sound restarts it; otherwise the first free source (source 0 when all
    /// are busy) takes the sound.
    /// </summary>
    public void PlaySound(string name, bool isCompossibility)
    {
        if (m_SoundSources.Length == 0)
            return;
        string key = string.IsNullOrEmpty(name) ? KelvoConfig.NAME_DEFAULT_SOUND : name;
        if (!isCompossibility && RestartPlaying(key))
            return;
        var source = m_SoundSources[FindFreeSource()];
        if (!source.IsAlive())
            return;
        source.Stop();
        source.Clip = SoundLoadManager.Instance.LoadSound(key);
        source.Play();
    }

    /// <summary>The first effect source that is not playing; 0 when all are busy.</summary>
    public int FindFreeSource()
    {
        for (int i = 0; i < m_SoundSources.Length; i++)
        {
            if (m_SoundSources[i].IsAlive() && !m_SoundSources[i].IsPlaying)
                return i;
        }
        return 0;
    }

    public void StopSound()
    {
        foreach (var source in LiveSoundSources())
        {
            if (source.IsPlaying)
                source.Stop();
        }
    }

    /// <summary>Plays a voice line and answers its length in seconds (0 when there is no such clip).</summary>
    public float PlayVoice(string name)
    {
        if (!m_VoiceSource.IsAlive())
            return 0f;
        var clip = SoundLoadManager.Instance.LoadVoice(name ?? string.Empty);
        m_VoiceSource.Clip = clip;
        m_VoiceSource.Play();
        return clip.IsAlive() ? clip.Length : 0f;
    }

    public void StopVoice()
    {
        if (!m_VoiceSource.IsAlive())
            return;
        m_VoiceSource.Stop();
        m_VoiceSource.Clip = null;
    }

    private bool RestartPlaying(string key)
    {
        foreach (var source in LiveSoundSources())
        {
            if (source.IsPlaying && source.Clip is { } clip && string.Equals(clip.Name, key, StringComparison.Ordinal))
            {
                source.Stop();
                source.Play();
                return true;
            }
        }
        return false;
    }

    private IEnumerable<AudioSource> LiveSoundSources() => m_SoundSources.Where(s => s.IsAlive());

    /// <summary>A volume in [0, 1]; a value that is not a number keeps <paramref name="current"/>.</summary>
    private static float Volume(float value, float current) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : current;

    /// <summary>The framework's audio root; without one the sources go on a persistent object of their own.</summary>
    private static SceneObject AudioRoot()
    {
        if (KelvoFrame.audioRoot.IsAlive())
            return KelvoFrame.audioRoot;
        Log.Warning("[SoundModule] no audio root is set; the audio sources go on their own object.");
        var root = new SceneObject(AUDIO_ROOT_NAME);
        SceneManager.DontDestroyOnLoad(root);
        KelvoFrame.SetAudioRoot(root);
        return root;
    }

    private static AudioSource AddSource(SceneObject root, float volume, bool mute, bool loop)
    {
        var source = root.AddComponent<AudioSource>();
        source.Volume = volume;
        source.Mute = mute;
        source.Loop = loop;
        return source;
    }
}
