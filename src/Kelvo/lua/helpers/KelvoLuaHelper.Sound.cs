namespace Kelvo;

public static partial class KelvoLuaHelper
{
    public const float DEFAULT_VOLUME = 0.5f;

    /// <summary>The stored music volume; 0.5 before any was set.</summary>
    public static float GetMusicVolume() => PlayerPrefsHelper.GetMusicVolume(DEFAULT_VOLUME);

    public static float GetSoundVolume() => PlayerPrefsHelper.GetSoundVolume(DEFAULT_VOLUME);

    public static float GetVoiceVolume() => PlayerPrefsHelper.GetVoiceVolume(DEFAULT_VOLUME);

    public static bool GetMusicMute() => PlayerPrefsHelper.GetMusicMute(false);

    public static bool GetSoundMute() => PlayerPrefsHelper.GetSoundMute(false);

    public static bool GetVoiceMute() => PlayerPrefsHelper.GetVoiceMute(false);
}
