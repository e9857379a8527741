using System.Text.Json;

namespace Kelvo;

/// <summary>A notification request from the scripts: its text, the delay in seconds and whether it repeats at that interval.</summary>
public readonly record struct NotificationRequest(string Content, long Time, bool Loop)
{
    /// <summary>The request in <paramref name="json"/>; missing keys give an empty text, a delay of 0 and no repetition. None for text that is not a JSON object.</summary>
    public static NotificationRequest? Parse(string? json)
    {
        try
        {
            using var document = JsonDocument.Parse(json ?? string.Empty);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return null;
            return new NotificationRequest(
                root.TryGetProperty("content", out var content) && content.ValueKind == JsonValueKind.String ? content.GetString() ?? string.Empty : string.Empty,
                root.TryGetProperty("time", out var time) && time.ValueKind == JsonValueKind.Number && time.TryGetInt64(out long seconds) ? seconds : 0,
                root.TryGetProperty("loop", out var loop) && loop.ValueKind == JsonValueKind.True);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
