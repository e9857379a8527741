/*
 * Lets scripts control music, effect sounds and voice lines. Playback calls and setters go to the
 * sound module through Sounds, which logs an error when none is registered, and the call then does
 * nothing. The getters take another path: they read the stored preferences through
 * PlayerPrefsHelper, so they answer without a sound module and log nothing about it.
 */
using Kelvo.Module;

namespace Kelvo;

public static partial class KelvoLuaHelper
{
    /// <summary>
    /// Shared fallback of the three volume getters.
    /// </summary>
    public const float DEFAULT_VOLUME = 0.5f;

    public static void PlayMusic(string name) => Sounds()?.PlayMusic(name);

    public static void ReplayMusic() => Sounds()?.ReplayMusic();

    public static void StopMusic() => Sounds()?.StopMusic();

    public static void PauseMusic() => Sounds()?.PauseMusic();

    public static void UnPauseMusic() => Sounds()?.UnPauseMusic();

    /// <summary>An effect sound, allowed to play over the same sound already playing.</summary>
    public static void PlaySound(string name) => Sounds()?.PlaySound(name, true);

    public static void StopSound() => Sounds()?.StopSound();

    /// <summary>Plays a voice line; what the sound module answers (0 without it).</summary>
    public static float PlayVoice(string name) => Sounds()?.PlayVoice(name) ?? 0f;

    public static void StopVoice() => Sounds()?.StopVoice();

    /// <summary>
    /// The assignment sits in a lambda, so it runs only once Set has found a module; the same holds
    /// for the setters below.
    /// </summary>
    public static void SetMusicVolume(float val) => Set(module => module.MusicVolume = val);

    public static void SetSoundVolume(float val) => Set(module => module.SoundVolume = val);

    public static void SetVoiceVolume(float val) => Set(module => module.VoiceVolume = val);

    public static void SetMusicMute(bool val) => Set(module => module.MusicMute = val);

    public static void SetSoundMute(bool val) => Set(module => module.SoundMute = val);

    public static void SetVoiceMute(bool val) => Set(module => module.VoiceMute = val);

    /// <summary>The stored music volume; 0.5 before any was set.</summary>
    public static float GetMusicVolume() => PlayerPrefsHelper.GetMusicVolume(DEFAULT_VOLUME);

    public static float GetSoundVolume() => PlayerPrefsHelper.GetSoundVolume(DEFAULT_VOLUME);

    public static float GetVoiceVolume() => PlayerPrefsHelper.GetVoiceVolume(DEFAULT_VOLUME);

    /// <summary>
    /// The mute getters pass false as their fallback, so a channel with no stored setting counts as
    /// audible.
    /// </summary>
    public static bool GetMusicMute() => PlayerPrefsHelper.GetMusicMute(false);

    public static bool GetSoundMute() => PlayerPrefsHelper.GetSoundMute(false);

    public static bool GetVoiceMute() => PlayerPrefsHelper.GetVoiceMute(false);

    /// <summary>
    /// Gives property assignments the same missing-module check that the playback methods get from
    /// the null-conditional call.
    /// </summary>
    private static void Set(Action<SoundModule> change)
    {
        if (Sounds() is { } module)
            change(module);
    }

    /// <summary>
    /// Fetched anew on each call, so a module registered later is picked up without any reset here.
    /// </summary>
    private static SoundModule? Sounds()
    {
        var module = SoundModule.Instance;
        if (module == null)
            KDebug.LogError("[KelvoLuaHelper] the sound module is not registered");
        return module;
    }
}
