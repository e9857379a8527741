using System.Text.Json;
using Kelvo.Native;

namespace Kelvo;

/// <summary>
/// Checks the native requests scripts build themselves: a picture the native side is asked to save or
/// share must lie inside the local album, so downloaded code cannot have it copy or send other files.
/// </summary>
internal static class NativeRequestGuard
{
    /// <summary>Why the request is refused, or none when it may go to the native side.</summary>
    public static string? Refusal(string? json)
    {
        try
        {
            using var document = JsonDocument.Parse(json ?? string.Empty);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return null;
            return Member(root, "method") switch
            {
                NativeMessage.SAVE_IMAGE_TO_ALBUM => CheckPicture(root, "filePath", required: true),
                NativeMessage.SHARE_IMG_AND_TEXT => CheckPicture(root, "imgPath", required: false),
                _ => null,
            };
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? CheckPicture(JsonElement root, string member, bool required)
    {
        if (!root.TryGetProperty(member, out var value))
            return required ? $"\"{member}\" is missing" : null;
        string? path = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        return LocalAlbum.Contains(path) ? null : $"\"{member}\" must name a picture inside {LocalAlbum.FOLDER}";
    }

    private static string? Member(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
