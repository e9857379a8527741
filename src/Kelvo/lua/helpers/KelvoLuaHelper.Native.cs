using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;
using Kelvo.Module;
using Kelvo.Native;
using Version;

namespace Kelvo;

public static partial class KelvoLuaHelper
{
    /// <summary>The platform code of this build (the Android one the game's scripts were written for).</summary>
    public const int SYSTEM_PLATFORM = 2;

    /// <summary>
    /// Passes the caller's JSON message to the native side unchanged and returns the answer; a request to save
    /// or share a picture from outside the local album is refused with {"result":0,"error":...}.
    /// </summary>
    public static string CallNative(string json)
    {
        if (NativeRequestGuard.Refusal(json) is { } reason)
        {
            KDebug.LogWarning("[Native] request refused: {0}", reason);
            return Refused(reason);
        }
        return KelvoNative.CallNative(json);
    }

    public static void OpenUrl(string url) => KelvoNative.CallNative(NativeMessage.OpenUrl(url ?? string.Empty));

    /// <summary>The native side's free disk space; 0 (logged) when the answer cannot be read.</summary>
    public static long GetNativeFreeDiskSpace() => KelvoNative.GetFreeDiskSpace();

    /// <summary>On the phones the native side copies the text; on the desktop it goes to the local clipboard.</summary>
    public static void CopyClipboard(string content)
    {
        switch (Application.Platform)
        {
            case RuntimePlatform.Android or RuntimePlatform.IPhonePlayer:
                KelvoNative.CallNative(NativeMessage.CopyClipboard(content ?? string.Empty));
                break;
            case RuntimePlatform.WindowsPlayer or RuntimePlatform.LinuxPlayer or RuntimePlatform.OSXPlayer:
                Clipboard.Text = content ?? string.Empty;
                break;
        }
    }

    public static void RestartGame() => KelvoNative.CallNative(NativeMessage.ReStartGame());

    public static void ShutdownGame() => Application.Quit();

    public static int GetSystemPlatform() => SYSTEM_PLATFORM;

    /// <summary>The device language's name as the engine's language enumeration spells it ("Chinese", "English", ...).</summary>
    public static string GetSystemLanguage() => Application.SystemLanguage.ToString();

    public static void SetFrameRate(int rate) => Application.TargetFrameRate = rate;

    public static void SetTimeScale(float speed) => Time.TimeScale = speed;

    /// <summary>Deletes every preference and writes the empty store.</summary>
    public static void DeleteAllData()
    {
        Preferences.DeleteAll();
        Preferences.Save();
    }

    public static float GetTimeSinceStart() => Time.RealtimeSinceStartup;

    public static List<string> StringArrayToList(string[]? array) => array == null ? new List<string>() : new List<string>(array);

    /// <summary>MD5 of the UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string GetStringMD5(string str) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(str ?? string.Empty)));

    public static void HttpRequestGet(string url, string session, Action<string>? action, Action? errorAction) =>
        Http(errorAction)?.Get(url, session, action, errorAction);

    /// <summary>Posts JSON with the token where the HTTP module takes its session.</summary>
    public static void HttpRequestPostJson(string url, string token, string param, Action<string>? action, Action? errorAction) =>
        Http(errorAction)?.PostJson(url, token, param, action, errorAction);

    /// <summary>The localisation module's default language; tables already loaded stay as they are.</summary>
    public static void SetGameLanguage(string language) => I18nModule.Instance?.SetDefaultLanguage(language);

    public static void DoRepair() => VersionManager.DoRepair();

    public static void DoClearCache() => VersionManager.DoClearCache();

    /// <summary>Turns the child "Animation/Angle" of <paramref name="tf"/> about the vertical axis only, towards a world point.</summary>
    public static void SandboxRelease3Rotation(Transform? tf, System.Numerics.Vector3 targetPosition)
    {
        var angle = tf.IsAlive() ? tf.Find("Animation/Angle") : null;
        if (angle == null)
            return;
        var before = angle.LocalEulerAngles;
        angle.LookAt(targetPosition);
        var after = angle.LocalEulerAngles;
        angle.LocalEulerAngles = new System.Numerics.Vector3(before.X, after.Y, before.Z);
    }

    private static HttpModule? Http(Action? errorAction)
    {
        var module = HttpModule.Instance;
        if (module != null)
            return module;
        KDebug.LogError("[KelvoLuaHelper] the HTTP module is not registered");
        errorAction?.Invoke();
        return null;
    }

    private static string Refused(string reason)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteNumber("result", 0);
            writer.WriteString("error", reason);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
