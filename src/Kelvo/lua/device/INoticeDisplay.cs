namespace Kelvo;

/// <summary>Where a fired notification is shown.</summary>
public interface INoticeDisplay
{
    void Show(string content);

    /// <summary>Takes down what is still shown, where the display can.</summary>
    void Clear();
}
