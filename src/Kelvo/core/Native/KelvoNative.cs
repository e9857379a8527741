using System.Text.Json;
using Engine;

namespace Kelvo.Native;

/// <summary>
/// The bridge to the app's native side. Requests go to <see cref="Platform"/> (the desktop stand-in
/// unless a host or a test installs another); the native side calls back into the entry component by
/// message. On the desktop the Escape key plays the Android back key.
/// </summary>
public sealed class KelvoNative : ManagerSingleton<KelvoNative>
{
    /// <summary>The entry component's methods the native side calls by name.</summary>
    public const string ON_NATIVE_CALLBACK = "OnNativeCallBack";
    public const string ON_ANDROID_BACK = "OnAndroidBack";

    private static INativePlatform? s_Platform;

    /// <summary>The native side in use; created for the engine's package and persistent folders on first use.</summary>
    public static INativePlatform Platform
    {
        get => s_Platform ??= new DesktopNativePlatform(Application.DataPath, Application.PersistentDataPath);
        set => s_Platform = value;
    }

    /// <summary>Passes the JSON text unchanged to the native side and returns its answer.</summary>
    public static string CallNative(string json) => Platform.EngineNativeMethod(json);

    public static int GetVersionCode() => Platform.GetVersionCode();

    /// <summary>Free bytes on the device; 0 when the answer cannot be read (the exception goes to the engine log).</summary>
    public static long GetFreeDiskSpace()
    {
        string answer = CallNative(NativeMessage.GetFreeDiskSpace());
        try
        {
            using var document = JsonDocument.Parse(answer);
            return document.RootElement.GetProperty("result").GetInt64();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
        {
            Log.Exception(e);
            return 0;
        }
    }

    /// <summary>Calls a method of the entry component (on the game root) by message, as the native side does.</summary>
    public static void SendToGame(string method, string json)
    {
        var root = KelvoFrame.gameRoot;
        if (!root.IsAlive())
        {
            KDebug.LogWarning($"KelvoNative: no entry object to receive {method}.");
            return;
        }
        ObjectMessenger.SendMessage(root.Name, method, json);
    }

    internal static void ResetPlatform() => s_Platform = null;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
            SendToGame(ON_ANDROID_BACK, "{}");
    }
}
