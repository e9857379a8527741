using Engine;
using Kelvo.Load.Manager;

namespace Kelvo;

// Sounds played on the scripts' own audio sources, and which audio listener hears them.
public static partial class GameLuaHelper
{
    /// <summary>How many unknown sound names are remembered so that each is logged once.</summary>
    public const int UNKNOWN_SOUNDS_LOGGED = 256;

    private static readonly HashSet<string> s_UnknownSounds = new(StringComparer.Ordinal);
    private static AudioListener? s_ReplacingListener;

    /// <summary>
    /// Plays the sound pool's clip <paramref name="soundName"/> on <paramref name="audioSource"/> at
    /// <paramref name="volume"/>, from <paramref name="beginTime"/> seconds (from 0 when that is negative or past
    /// the clip's end). An unknown sound stops the source and plays nothing (logged once per name).
    /// </summary>
    public static void PlaySound3D(AudioSource? audioSource, string soundName, float beginTime, float volume)
    {
        if (!Given(audioSource, nameof(PlaySound3D), "audio source"))
            return;
        audioSource.Volume = volume;
        audioSource.Stop();
        var clip = SoundLoadManager.Instance.LoadSound(soundName ?? string.Empty);
        audioSource.Clip = clip;
        if (clip == null)
        {
            LogUnknownSound(soundName ?? string.Empty);
            return;
        }
        audioSource.Play();
        if (beginTime > 0f && beginTime <= clip.Length)
            audioSource.Time = beginTime;
    }

    public static void StopSound3D(AudioSource? audioSource)
    {
        if (!Given(audioSource, nameof(StopSound3D), "audio source"))
            return;
        audioSource.Stop();
        audioSource.Clip = null;
    }

    /// <summary>
    /// The listener of <paramref name="newAudioRoot"/> (added when missing) hears instead of the main audio root's;
    /// with none, the main listener hears again and the one that replaced it is switched off.
    /// </summary>
    public static void SetNormalAudioListener(EngineObject? newAudioRoot)
    {
        var main = MainListener();
        if (newAudioRoot == null)
        {
            if (s_ReplacingListener.IsAlive() && s_ReplacingListener != main)
                s_ReplacingListener.Enabled = false;
            s_ReplacingListener = null;
            if (main != null)
                main.Enabled = true;
            return;
        }
        var listener = FindOrAdd<AudioListener>(newAudioRoot, nameof(SetNormalAudioListener));
        if (listener == null)
            return;
        listener.Enabled = true;
        s_ReplacingListener = listener;
        if (main != null && main != listener)
            main.Enabled = false;
    }

    /// <summary>Forgets the unknown sounds already logged and the listener that replaced the main one.</summary>
    internal static void ResetSound()
    {
        s_UnknownSounds.Clear();
        s_ReplacingListener = null;
    }

    private static AudioListener? MainListener()
    {
        var root = AppConfig.Instance?.AudioRoot;
        if (root.IsAlive())
            return root.GetComponent<AudioListener>() ?? root.AddComponent<AudioListener>();
        KDebug.LogWarning(LOG_TAG + "SetNormalAudioListener: no main audio root is configured");
        return null;
    }

    private static void LogUnknownSound(string soundName)
    {
        if (s_UnknownSounds.Count >= UNKNOWN_SOUNDS_LOGGED)
            s_UnknownSounds.Clear();
        if (s_UnknownSounds.Add(soundName))
            KDebug.LogWarning(LOG_TAG + "PlaySound3D: there is no sound {0}; nothing plays", soundName);
    }
}
