/*
 * Reads and writes float, int and string preferences, choosing the target on each call: the
 * matching hook of KelvoConfig if that one is set, otherwise the engine's store. Bools are layered
 * on the int pair, and the volume, mute and language accessors sit on top with fixed keys, so they
 * follow the same redirect. Nothing is cached here; after writes that went to the engine's store,
 * Save flushes it.
 */
using Engine;

namespace Kelvo;

/// <summary>
/// Preference access for the framework and the scripts: through the host's redirect hooks of
/// <see cref="KelvoConfig"/> when they are set, else the engine's preferences store.
/// </summary>
public static class PlayerPrefsHelper
{
    /// <summary>
    /// Bools are kept as these two ints, so changing either number would make values already saved
    /// read differently.
    /// </summary>
    public const int FALSE = 0;
    public const int TRUE = 1;
    /// <summary>
    /// The strings are the stored keys themselves; renaming one would leave the saved value behind
    /// under the old key.
    /// </summary>
    public const string KEY_MUSIC_VOLUME = "KEY_MUSIC_VOLUME";
    public const string KEY_SOUND_VOLUME = "KEY_SOUND_VOLUME";
    public const string KEY_VOICE_VOLUME = "KEY_VOICE_VOLUME";
    public const string KEY_MUSIC_MUTE = "KEY_MUSIC_MUTE";
    public const string KEY_SOUND_MUTE = "KEY_SOUND_MUTE";
    public const string KEY_VOICE_MUTE = "KEY_VOICE_MUTE";
    public const string KEY_LANGUAGE = "KEY_LANGUAGE";

    /// <summary>
    /// The six hooks are tested separately: with the float getter hook set and the float setter
    /// hook unset, reads go to the host while writes go to the engine's store.
    /// </summary>
    public static float GetFloat(string key, float defaultValue) =>
        KelvoConfig.WXGetFloatPrefsFunc is { } hook ? hook(key, defaultValue) : Preferences.GetFloat(key, defaultValue);

    public static int GetInt(string key, int defaultValue) =>
        KelvoConfig.WXGetIntPrefsFunc is { } hook ? hook(key, defaultValue) : Preferences.GetInt(key, defaultValue);

    public static string GetString(string key, string defaultValue) =>
        KelvoConfig.WXGetStringPrefsFunc is { } hook ? hook(key, defaultValue) : Preferences.GetString(key, defaultValue);

    public static void SetFloat(string key, float value)
    {
        if (KelvoConfig.WXSetFloatPrefsFunc is { } hook)
            hook(key, value);
        else
            Preferences.SetFloat(key, value);
    }

    public static void SetInt(string key, int value)
    {
        if (KelvoConfig.WXSetIntPrefsFunc is { } hook)
            hook(key, value);
        else
            Preferences.SetInt(key, value);
    }

    public static void SetString(string key, string value)
    {
        if (KelvoConfig.WXSetStringPrefsFunc is { } hook)
            hook(key, value);
        else
            Preferences.SetString(key, value);
    }

    /// <summary>True only when the stored int is exactly 1.</summary>
    public static bool GetBool(string key, bool defaultValue) => GetInt(key, defaultValue ? TRUE : FALSE) == TRUE;

    /// <summary>
    /// The 1 or 0 goes through SetInt, so it reaches the int hook when one is set, and GetInt on
    /// the same key reads it as a number.
    /// </summary>
    public static void SetBool(string key, bool value) => SetInt(key, value ? TRUE : FALSE);

    /// <summary>Flushes the engine's store (the hooks have no flush).</summary>
    public static void Save() => Preferences.Save();

    /// <summary>
    /// The volume is passed on as stored; no range is applied here or in the setters.
    /// </summary>
    public static float GetMusicVolume(float defaultValue) => GetFloat(KEY_MUSIC_VOLUME, defaultValue);
    public static void SetMusicVolume(float value) => SetFloat(KEY_MUSIC_VOLUME, value);
    public static bool GetMusicMute(bool defaultValue) => GetBool(KEY_MUSIC_MUTE, defaultValue);
    public static void SetMusicMute(bool value) => SetBool(KEY_MUSIC_MUTE, value);
    public static float GetSoundVolume(float defaultValue) => GetFloat(KEY_SOUND_VOLUME, defaultValue);
    public static void SetSoundVolume(float value) => SetFloat(KEY_SOUND_VOLUME, value);
    public static bool GetSoundMute(bool defaultValue) => GetBool(KEY_SOUND_MUTE, defaultValue);
    public static void SetSoundMute(bool value) => SetBool(KEY_SOUND_MUTE, value);
    public static float GetVoiceVolume(float defaultValue) => GetFloat(KEY_VOICE_VOLUME, defaultValue);
    public static void SetVoiceVolume(float value) => SetFloat(KEY_VOICE_VOLUME, value);
    public static bool GetVoiceMute(bool defaultValue) => GetBool(KEY_VOICE_MUTE, defaultValue);
    public static void SetVoiceMute(bool value) => SetBool(KEY_VOICE_MUTE, value);
    public static string GetLanguage(string defaultValue) => GetString(KEY_LANGUAGE, defaultValue);
    public static void SetLanguage(string value) => SetString(KEY_LANGUAGE, value);
}
