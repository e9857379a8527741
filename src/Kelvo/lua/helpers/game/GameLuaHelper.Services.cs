using Engine;
using Version;

namespace Kelvo;

// Services: the translation address, the start-up environment, crash reports, and the account, purchase
// and analytics entry points. A platform integration would put its services behind the empty ones; the
// desktop has none, so they exist only so that the scripts can call them.
public static partial class GameLuaHelper
{
    /// <summary>The address of the web translation of <paramref name="content"/> into <paramref name="toLanguage"/> (nothing is fetched).</summary>
    public static string GoogleTranslate(string content, string toLanguage) => GoogleUtil.TranslateGoogle(content, toLanguage);

    /// <summary>The environment record ("d") the start-up query received, as JSON text; "" before any was received.</summary>
    public static string GetEnvironmentInfo()
    {
        var data = VersionEnvironment.Instance.data;
        if (data != null)
            return data.ToJsonString();
        KDebug.LogWarning(LOG_TAG + "GetEnvironmentInfo: the start-up query has received no environment");
        return string.Empty;
    }

    /// <summary>Writes a script error to the log and to its crash report file.</summary>
    public static void ReportException(string name, string message, string trace) => CrashReports.Report(name, message, trace);

    /// <summary>Always "": the desktop sells nothing.</summary>
    public static string GetProductPrice(string productId) => string.Empty;

    public static void LoginZelmora()
    {
    }

    public static void RestoreAccount(string code)
    {
    }

    public static void NewAccount()
    {
    }

    public static void CopyRestoreCodeToClipBoard()
    {
    }

    public static void FetchFcmToken()
    {
    }

    public static void Purchase(string productId)
    {
    }

    public static void Consume(string orderId)
    {
    }

    public static void DumpPurchases()
    {
    }

    public static void LogPatchingStart()
    {
    }

    public static void LogPatchingEnd()
    {
    }

    public static void LogResourceUnzipStart()
    {
    }

    public static void LogResourceUnzipEnd()
    {
    }

    public static void LogCustomEvent(string eventname, string jsondata)
    {
    }

    public static void LogAdjustEvent(string token)
    {
    }

    public static void LogFtue(int step)
    {
    }

    public static void LogLevel(int level, string type)
    {
    }

    public static void LogTutorialComplete()
    {
    }

    public static void WebViewGotoUrl(EngineObject? go, string url, Action? cb, bool transparentBg)
    {
    }
}
