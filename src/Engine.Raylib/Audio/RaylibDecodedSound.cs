/*
 * Turns a clip's encoded bytes into one Raylib sound on the first call to For and stores it in the
 * clip's DeviceResource, where later calls find it.
 */
using Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>A clip's samples decoded once into a Raylib sound; kept as the clip's device resource.</summary>
internal sealed class RaylibDecodedSound : IDisposable
{
    private bool m_Disposed;

    private RaylibDecodedSound(Sound sound)
    {
        Sound = sound;
    }

    public Sound Sound { get; }

    public static RaylibDecodedSound? For(AudioClip clip)
    {
        if (clip.DeviceResource is RaylibDecodedSound existing)
            return existing;
        var wave = RL.LoadWaveFromMemory(RaylibAudioFormats.Extension(clip.Format), clip.Data);
        if (!RL.IsWaveValid(wave))
            return null;
        var sound = RL.LoadSoundFromWave(wave);
        // The sound holds its own converted copy of the samples, so the wave can go whether or not
        // the sound is valid.
        RL.UnloadWave(wave);
        if (!RL.IsSoundValid(sound))
            return null;
        var decoded = new RaylibDecodedSound(sound);
        clip.DeviceResource = decoded;
        return decoded;
    }

    public void Dispose()
    {
        if (m_Disposed)
            return;
        m_Disposed = true;
        // Unloading needs the open audio device, so after it has closed only the flag is set.
        if (RL.IsAudioDeviceReady())
            RL.UnloadSound(Sound);
    }
}
