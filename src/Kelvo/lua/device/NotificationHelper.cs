namespace Kelvo;

/// <summary>The scripts' local notifications: started once, then requests are scheduled and cleared through the platform's implementation.</summary>
public static class NotificationHelper
{
    private static INotificationHelper? m_NotificationHelper;

    /// <summary>The implementation in use; none before <see cref="Start"/>.</summary>
    public static INotificationHelper? Implementation
    {
        get => m_NotificationHelper;
        set => m_NotificationHelper = value;
    }

    public static void Start()
    {
        m_NotificationHelper ??= new DesktopNotificationHelper();
        m_NotificationHelper.Init();
    }

    public static void AddNotice(string json)
    {
        if (m_NotificationHelper == null)
        {
            KDebug.LogWarning("[Notice] NotificationHelper.Start has not run; the notification is dropped");
            return;
        }
        m_NotificationHelper.AddNotice(json);
    }

    public static void ClearNotices() => m_NotificationHelper?.ClearNotices();
}
