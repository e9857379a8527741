using System.Text;
using Engine;
using Version;

namespace Kelvo.Module;

/// <summary>
/// The client's small web-request runner: GET and POST requests through the engine's web requests, checked
/// once a frame, newest first; each answer goes to its callback, and any failure, a status other than 200 or
/// a time-out to its error callback. A record is removed and its request released even when a callback fails.
/// </summary>
public sealed class HttpModule : ModuleSingleton<HttpModule>
{
    public enum HttpType
    {
        Text = 0,
        Byte = 1,
    }

    /// <summary>One pending request.</summary>
    public struct WebStruct
    {
        public HttpType httpType;
        public WebRequest request;
        public Action<string>? callBack;
        public Action<byte[]>? callBack1;
        public Action? errorAction;
        public float timeout;
    }

    /// <summary>The time-out of requests that have none.</summary>
    public const float NO_TIMEOUT = float.MaxValue;
    public const string JSON_CONTENT_TYPE = "application/json;charset=utf-8";

    private readonly List<WebStruct> m_WebList = new();

    public int PendingCount => m_WebList.Count;

    public void Get(string url, string session, Action<string>? action, Action? errorAction) => Get(url, session, action, errorAction, 0);

    /// <summary>
    /// A GET whose answer text goes to <paramref name="action"/>. With a <paramref name="deadline"/> above 0 it fails
    /// once that many seconds of real time have passed, however fast or slow the frames run.
    /// </summary>
    public void Get(string url, string session, Action<string>? action, Action? errorAction, float deadline)
    {
        var request = WebRequest.Get(url);
        SetSession(request, session);
        if (deadline > 0f)
            request.Timeout = Math.Max(1, (int)MathF.Ceiling(deadline));
        Begin(new WebStruct { httpType = HttpType.Text, request = request, callBack = action, errorAction = errorAction, timeout = NO_TIMEOUT });
    }

    public void PostJson(string url, string session, string data, Action<string>? action, Action? errorAction)
    {
        byte[] body = string.IsNullOrEmpty(data) ? Array.Empty<byte>() : Encoding.UTF8.GetBytes(data);
        var request = WebRequest.Post(url, body, JSON_CONTENT_TYPE);
        Begin(new WebStruct { httpType = HttpType.Text, request = request, callBack = action, errorAction = errorAction, timeout = NO_TIMEOUT });
    }

    public void GetByte(string url, float timeout, string session, Action<byte[]>? action, Action? errorAction)
    {
        var request = WebRequest.Get(url);
        SetSession(request, session);
        Begin(new WebStruct { httpType = HttpType.Byte, request = request, callBack1 = action, errorAction = errorAction, timeout = timeout });
    }

    public void PostForm(string url, WebForm form, Action<string>? action, Action? errorAction) =>
        Begin(new WebStruct { httpType = HttpType.Text, request = WebRequest.Post(url, form), callBack = action, errorAction = errorAction, timeout = NO_TIMEOUT });

    public override void Update(float dt)
    {
        for (int i = m_WebList.Count - 1; i >= 0; i--)
        {
            if (i >= m_WebList.Count)
                continue;
            var record = m_WebList[i];
            if (record.request.IsDone)
            {
                m_WebList.RemoveAt(i);
                Finish(record);
                continue;
            }
            record.timeout -= dt;
            m_WebList[i] = record;
            if (record.timeout < 0f)
            {
                m_WebList.RemoveAt(i);
                record.request.Abort();
                Log.Error("请求超时");
                Release(record, record.errorAction);
            }
        }
    }

    /// <summary>Aborts and releases every pending request; no callback runs.</summary>
    public override void Dispose()
    {
        foreach (var record in m_WebList)
            record.request.Dispose();
        m_WebList.Clear();
    }

    private static void SetSession(WebRequest request, string session)
    {
        if (!string.IsNullOrEmpty(session))
            request.SetRequestHeader("Authorization", "Bearer " + session);
    }

    private void Begin(WebStruct record)
    {
        record.request.CertificateHandler = new NewWebRequestCertificate();
        record.request.SendWebRequest();
        m_WebList.Add(record);
    }

    private static void Finish(WebStruct record)
    {
        var request = record.request;
        if (request.Error != null)
        {
            Log.Error("http 请求错误:" + request.Error);
            Release(record, record.errorAction);
        }
        else if (request.ResponseCode != 200)
        {
            Log.Error("当前请求状态:" + request.ResponseCode);
            Release(record, record.errorAction);
        }
        else if (record.httpType == HttpType.Byte)
        {
            byte[] data = request.DownloadHandler?.Data ?? Array.Empty<byte>();
            Release(record, record.callBack1 == null ? null : () => record.callBack1(data));
        }
        else
        {
            string text = request.DownloadHandler?.Text ?? string.Empty;
            Release(record, record.callBack == null ? null : () => record.callBack(text));
        }
    }

    /// <summary>Releases the request, then runs the callback; a callback that throws is logged.</summary>
    private static void Release(WebStruct record, Action? callback)
    {
        record.request.Dispose();
        try
        {
            callback?.Invoke();
        }
        catch (Exception e)
        {
            KDebug.LogException(e);
        }
    }
}
