using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Kelvo;
using Kelvo.Module;

namespace Version;

/// <summary>
/// The environment query of the start-up flow: it asks the game portal whether the servers are up and whether
/// an update is required, recommended or available. The answer is applied only when it is whole and valid;
/// a failed, late or malformed answer, or servers that are not normal, end at the network-error pop-up.
/// </summary>
public sealed class VersionEnvironment : Singleton<VersionEnvironment>
{
    public const int STATE_NO_UPDATE = 0;
    public const int STATE_COERCE_UPDATE = 1;
    public const int STATE_HOT_UPDATE = 2;
    public const int OS = 2;
    public const string ENV_URL = "{0}/env/init?os={1}&version={2}";
    public const string HOTFIX_URL = "{0}/env/hotfix?os={1}";

    private Action? m_FinishAction;

    /// <summary>Seconds of real time the query may take before it ends at the network-error pop-up.</summary>
    public static float QueryTimeout { get; set; } = 15f;

    /// <summary>Scheme, host and port of the hot-fix environment endpoint; the portal's when empty.</summary>
    public static string HotfixBaseUrl { get; set; } = string.Empty;

    public int UpdateState { get; private set; }

    public int ServerStatus { get; private set; }

    public int RecommendStatus { get; private set; }

    /// <summary>The "d" object of the last valid answer; read again by the resource update.</summary>
    public JsonObject? data { get; private set; }

    /// <summary>The address the query asks: the hot-fix endpoint when the preference "HOTFIX_REPLACE" is set.</summary>
    public static string QueryUrl()
    {
        string portal = AppConfig.Instance?.PortalUrl ?? string.Empty;
        if (PlayerPrefsHelper.GetBool(PlayerPrefsConst.HOTFIX_REPLACE, false))
            return string.Format(CultureInfo.InvariantCulture, HOTFIX_URL, HotfixBaseUrl.Length > 0 ? HotfixBaseUrl : portal, OS);
        return string.Format(CultureInfo.InvariantCulture, ENV_URL, portal, OS, AppConfig.Instance?.Version ?? string.Empty);
    }

    /// <summary>Starts the query; <paramref name="action"/> runs once a normal answer has been applied.</summary>
    public void GetEnvironmentInfo(Action? action)
    {
        m_FinishAction = action;
        string url = QueryUrl();
        Log.Info(url);
        var http = HttpModule.Instance;
        if (http == null)
        {
            KDebug.LogError("[Version] no HttpModule is registered; the environment cannot be asked");
            VersionManager.Instance.PopCheckVersionNetworkError();
            return;
        }
        http.Get(url, string.Empty, OnAnswer, VersionManager.Instance.PopCheckVersionNetworkError, QueryTimeout);
    }

    private void OnAnswer(string text)
    {
        if (!EnvironmentAnswer.TryParse(text, out var answer, out string problem))
        {
            Log.Error("[Version] the environment answer is not usable: " + problem);
            VersionManager.Instance.PopCheckVersionNetworkError();
            return;
        }
        ServerStatus = answer!.ServerStatus;
        if (ServerStatus != 0)
        {
            Log.Error("服务器状态异常:" + answer.Message);
            VersionManager.Instance.PopCheckVersionNetworkError();
            return;
        }
        data = answer.Data;
        RecommendStatus = answer.RecommendStatus;
        UpdateState = answer.UpdateState;
        m_FinishAction?.Invoke();
    }
}
