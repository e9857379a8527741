using Engine;
using Kelvo.Timer;

namespace Kelvo;

/// <summary>
/// Local notifications on the desktop: scheduled in the process by real time and shown, when they fire,
/// through the desktop's notification service when there is one, otherwise inside the window.
/// </summary>
public sealed class DesktopNotificationHelper : INotificationHelper
{
    public const string CHANNEL_ID = "channel_test";
    public const string CHANNEL_NAME = "test Channel";
    public const string CHANNEL_DESCRIPTION = "test notifications";
    public const int CHANNEL_IMPORTANCE = 4;

    private readonly NotificationSchedule m_Schedule = new();
    private readonly INoticeDisplay m_Display;
    private readonly Func<double> m_Now;
    private bool m_Polling;

    public DesktopNotificationHelper(INoticeDisplay? display = null, Func<double>? now = null)
    {
        m_Display = display ?? DefaultDisplay();
        m_Now = now ?? (() => Time.RealtimeSinceStartupAsDouble);
    }

    public INoticeDisplay Display => m_Display;

    public int ScheduledCount => m_Schedule.Count;

    public void Init() => KDebug.Log("[Notice] channel {0} ({1}: {2}), importance {3}", CHANNEL_ID, CHANNEL_NAME, CHANNEL_DESCRIPTION, CHANNEL_IMPORTANCE);

    public void AddNotice(string json)
    {
        if (NotificationRequest.Parse(json) is not { } request)
        {
            KDebug.LogError("[Notice] the notification request is not a JSON object; nothing is scheduled");
            return;
        }
        if (!m_Schedule.Add(request, m_Now()))
        {
            KDebug.LogError("[Notice] a looping notification needs a time above 0 seconds; got {0}, nothing is scheduled", request.Time);
            return;
        }
        StartPolling();
    }

    public void ClearNotices()
    {
        m_Schedule.Clear();
        m_Display.Clear();
    }

    /// <summary>Shows the notifications due now; runs every frame while some are scheduled.</summary>
    public void Poll()
    {
        foreach (string content in m_Schedule.TakeDue(m_Now()))
            m_Display.Show(content);
        if (m_Schedule.Count == 0 && m_Polling)
        {
            KelvoTimer.Remove(this);
            m_Polling = false;
        }
    }

    private void StartPolling()
    {
        if (m_Polling)
            return;
        m_Polling = true;
        KelvoTimer.AddFrame(this, _ => Poll(), 1, false);
    }

    private static INoticeDisplay DefaultDisplay() =>
        SystemNoticeDisplay.FindClient() is { } client
            ? new SystemNoticeDisplay(client, Application.ProductName)
            : new ToastNoticeDisplay();
}
