using Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>An alias of a clip's decoded sound: it shares the samples and plays on its own.</summary>
internal sealed class RaylibSoundVoice : IRaylibVoice
{
    private readonly Action<IRaylibVoice> m_Forget;
    private Sound m_Alias;
    private bool m_Loop;
    private bool m_Playing;
    private bool m_Disposed;

    private RaylibSoundVoice(Sound alias, Action<IRaylibVoice> forget)
    {
        m_Alias = alias;
        m_Forget = forget;
    }

    public static RaylibSoundVoice? Create(AudioClip clip, Action<IRaylibVoice> forget)
    {
        var decoded = RaylibDecodedSound.For(clip);
        return decoded == null ? null : new RaylibSoundVoice(RL.LoadSoundAlias(decoded.Sound), forget);
    }

    public float Volume
    {
        set => RL.SetSoundVolume(m_Alias, value);
    }

    public bool Loop
    {
        set => m_Loop = value;
    }

    /// <summary>Sounds cannot seek: they always start from the beginning.</summary>
    public void Play(double seconds)
    {
        RL.PlaySound(m_Alias);
        m_Playing = true;
    }

    public void Stop()
    {
        RL.StopSound(m_Alias);
        m_Playing = false;
    }

    public void Pause()
    {
        RL.PauseSound(m_Alias);
        m_Playing = false;
    }

    public void Resume()
    {
        RL.ResumeSound(m_Alias);
        m_Playing = true;
    }

    /// <summary>Raylib sounds do not loop; a looping voice starts again when it has run out.</summary>
    public void Update()
    {
        if (m_Loop && m_Playing && !RL.IsSoundPlaying(m_Alias))
            RL.PlaySound(m_Alias);
    }

    public void Dispose()
    {
        if (m_Disposed)
            return;
        m_Disposed = true;
        RL.StopSound(m_Alias);
        RL.UnloadSoundAlias(m_Alias);
        m_Forget(this);
    }
}
