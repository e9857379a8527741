using Engine;

namespace Kelvo.Module;

/// <summary>
/// Posts every engine log line to a receiver once a receive address is set, through the HTTP module's
/// JSON post. Lines written while a post is being made, and the failure lines the web layer writes for
/// the module's own posts, are not posted again (that would never end); every other line is posted as it comes.
/// At most <see cref="MAX_IN_FLIGHT"/> posts wait for their answer at once: while a receiver is slow or gone,
/// further lines are dropped rather than piling up requests, and the next post says how many went.
/// </summary>
public sealed class LogModule : ModuleSingleton<LogModule>
{
    /// <summary>How the web layer reports a failed request (its own log texts).</summary>
    public static readonly string[] HTTP_FAILURE_PREFIXES = { "http 请求错误:", "当前请求状态:", "请求超时" };

    public const int MAX_IN_FLIGHT = 16;

    private static string m_ReceiveUrl = string.Empty;
    private static Action<string, string, Action, Action> s_Poster = PostJson;
    private bool m_IsDevelop;
    private int m_InFlight;
    private bool m_Posting;
    private string? m_Suspect;
    private int m_Dropped;

    public static string ReceiveUrl => m_ReceiveUrl;

    public bool IsDevelop => m_IsDevelop;

    public static void SetReceiveUrl(string url) => m_ReceiveUrl = url ?? string.Empty;

    /// <summary>
    /// Replaces the web post (address, UTF-8 body, done, failed) the lines go through; none puts the
    /// HTTP module's JSON post back.
    /// </summary>
    public static void SetPoster(Action<string, string, Action, Action>? poster) => s_Poster = poster ?? PostJson;

    public void SetIsDevelop(bool isDevelop) => m_IsDevelop = isDevelop;

    public override void Init() => Log.MessageReceived += OnLog;

    public override void Dispose() => Log.MessageReceived -= OnLog;

    /// <summary>The line posted for one log message (the stack trace is not sent).</summary>
    public static string Line(string message, LogType type) =>
        string.Format("{0}|类型:{1} LogString:{2}\n", Application.ProductName, type, message);

    private void OnLog(string message, string stackTrace, LogType type)
    {
        if (string.IsNullOrEmpty(m_ReceiveUrl) || m_Posting)
            return;
        PostSuspect();
        string line = Line(message, type);
        if (m_InFlight > 0 && IsHttpFailure(message))
        {
            // The web layer writes a failure line and then calls the failed request's error callback:
            // when that callback is one of ours, the line is about our own post and is dropped there.
            m_Suspect = line;
            KelvoLoom.QueueOnMainThread(PostSuspect);
            return;
        }
        Post(line);
    }

    /// <summary>The HTTP module's JSON post, with no session; nothing is sent before that module is registered.</summary>
    private static void PostJson(string url, string body, Action done, Action failed)
    {
        if (HttpModule.Instance is { } http)
            http.PostJson(url, string.Empty, body, _ => done(), failed);
        else
            failed();
    }

    private void Post(string line)
    {
        if (m_InFlight >= MAX_IN_FLIGHT)
        {
            m_Dropped++;
            return;
        }
        if (m_Dropped > 0)
        {
            line = Line($"[LogModule] {m_Dropped} lines were not posted: the receiver was slow to answer", LogType.Warning) + line;
            m_Dropped = 0;
        }
        var poster = s_Poster;
        m_InFlight++;
        m_Posting = true;
        try
        {
            poster(m_ReceiveUrl, line, OnPosted, OnPostFailed);
        }
        catch (Exception e)
        {
            m_InFlight--;
            Log.Exception(e);
        }
        finally
        {
            m_Posting = false;
        }
    }

    private void OnPosted() => m_InFlight = Math.Max(0, m_InFlight - 1);

    private void OnPostFailed()
    {
        m_InFlight = Math.Max(0, m_InFlight - 1);
        m_Suspect = null;
    }

    private void PostSuspect()
    {
        var suspect = m_Suspect;
        m_Suspect = null;
        if (suspect != null)
            Post(suspect);
    }

    private static bool IsHttpFailure(string message)
    {
        foreach (string prefix in HTTP_FAILURE_PREFIXES)
        {
            if (message.StartsWith(prefix, StringComparison.Ordinal))
                return true;
        }
        return false;
    }
}
