namespace Kelvo;

/// <summary>The platform's local notifications.</summary>
public interface INotificationHelper
{
    void Init();

    /// <summary>Schedules the notification described by the JSON request ("content", "time" in seconds, "loop").</summary>
    void AddNotice(string json);

    /// <summary>Cancels every scheduled notification and takes down the ones shown.</summary>
    void ClearNotices();
}
