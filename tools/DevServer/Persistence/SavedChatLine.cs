/*
 * Plain mutable data that StateStore writes to JSON and reads back within SavedState.
 */
namespace DevServer;

/// <summary>One chat line as saved.</summary>
public sealed class SavedChatLine
{
    public long Id { get; set; }

    public string Sender { get; set; } = string.Empty;

    public string Text { get; set; } = string.Empty;

    public long Time { get; set; }
}
