/*
 * Turns each request into a JSON string. A public method hands Build a callback that writes its
 * members; Build opens the object, runs the callback, closes the object and decodes the bytes.
 * Members come out in the order of the write calls, so reordering those lines changes the text
 * that is sent.
 */
using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kelvo.Native;

/// <summary>
/// The JSON requests the client sends to the native side, with every string value escaped and the
/// members in the order the native side has always received them.
/// </summary>
public static class NativeMessage
{
    public const string OPEN_URL = "OpenUrl";
    public const string GET_FREE_DISK_SPACE = "GetFreeDiskSpace";
    public const string COPY_CLIPBOARD = "CopyClipboard";
    public const string RESTART_GAME = "ReStartGame";
    public const string SHARE_IMG_AND_TEXT = "ShareImgAndText";
    public const string SAVE_IMAGE_TO_ALBUM = "SaveImageToAlbum";
    public const string REPORT_GAME_ERROR = "ReportGameError";

    private static readonly JsonWriterOptions s_Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string OpenUrl(string url) => Build(w =>
    {
        w.WriteString("method", OPEN_URL);
        w.WriteString("url", url);
    });

    public static string GetFreeDiskSpace() => Build(w => w.WriteString("method", GET_FREE_DISK_SPACE));

    public static string CopyClipboard(string content) => Build(w =>
    {
        w.WriteString("content", content);
        w.WriteString("method", COPY_CLIPBOARD);
    });

    public static string ReStartGame() => Build(w => w.WriteString("method", RESTART_GAME));

    /// <summary>Sharing a text, with the saved picture when <paramref name="imgPath"/> is given.</summary>
    public static string ShareImgAndText(string text, int channel, string? imgPath = null) => Build(w =>
    {
        w.WriteString("method", SHARE_IMG_AND_TEXT);
        w.WriteString("text", text);
        w.WriteNumber("channel", channel);
        // A null path leaves the member out, whereas a null text is written as JSON null; an empty
        // path is still written.
        if (imgPath != null)
            w.WriteString("imgPath", imgPath);
    });

    public static string SaveImageToAlbum(string filePath, string fileName) => Build(w =>
    {
        w.WriteString("method", SAVE_IMAGE_TO_ALBUM);
        w.WriteString("filePath", filePath);
        w.WriteString("fileName", fileName);
    });

    public static string ReportGameError(string content) => Build(w =>
    {
        w.WriteString("method", REPORT_GAME_ERROR);
        w.WriteString("content", content);
    });

    private static string Build(Action<Utf8JsonWriter> members)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // Disposing the writer flushes it into the buffer, so the text is read after this block;
        // inside it, bytes could still be missing.
        using (var writer = new Utf8JsonWriter(buffer, s_Options))
        {
            writer.WriteStartObject();
            members(writer);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
