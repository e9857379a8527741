using Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Sound through Raylib's audio device. Each source gets its own voice: an alias of the clip's
/// decoded sound (so one clip can overlap itself), or, for streaming clips, its own music stream
/// that <see cref="Update"/> feeds every frame.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    private readonly List<IRaylibVoice> m_Voices = new();
    private bool m_Closed;

    private RaylibAudioDevice()
    {
    }

    public string Name => "Raylib audio";

    public bool IsAvailable => !m_Closed;

    /// <summary>Opens the default sound device; without one, a silent device (one warning in the log).</summary>
    public static IAudioDevice Open()
    {
        RL.SetTraceLogLevel(TraceLogLevel.None);
        using (AlsaErrors.Silenced())
            RL.InitAudioDevice();
        RL.SetTraceLogLevel(TraceLogLevel.Info);
        if (RL.IsAudioDeviceReady())
            return new RaylibAudioDevice();
        Log.Warning("No sound device could be opened; audio plays silently (clips still keep their timing).");
        return new NullAudioDevice();
    }

    public IAudioVoice? CreateVoice(AudioClip clip)
    {
        if (m_Closed)
            return null;
        IRaylibVoice? voice = clip.LoadType == AudioClipLoadType.Streaming
            ? RaylibMusicVoice.Create(clip, Forget)
            : RaylibSoundVoice.Create(clip, Forget);
        if (voice == null)
        {
            Log.Error($"The audio clip '{clip.Name}' could not be decoded; it plays silently.");
            return null;
        }
        m_Voices.Add(voice);
        return voice;
    }

    public void Update()
    {
        foreach (var voice in m_Voices.ToArray())
            voice.Update();
    }

    public void Dispose()
    {
        if (m_Closed)
            return;
        foreach (var voice in m_Voices.ToArray())
            voice.Dispose();
        m_Voices.Clear();
        m_Closed = true;
        RL.CloseAudioDevice();
    }

    private void Forget(IRaylibVoice voice) => m_Voices.Remove(voice);
}
