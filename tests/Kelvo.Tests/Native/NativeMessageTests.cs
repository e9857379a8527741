/*
 * Builds each native request and parses it back with a real JSON parser, so that quotes,
 * backslashes, line breaks and non-Latin text are shown to survive. Check compares names and
 * values in document order.
 */
using System.Text.Json;
using Kelvo.Native;

namespace Kelvo.Tests.Native;

public sealed class NativeMessageTests
{
    public static TheoryData<string> Values => new()
    {
        "plain",
        "say \"hi\" \\ back",
        "line\nbreak\ttab",
        "مرحبا 你好 😀",
        "",
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void ValuesAreEscapedIntoValidJsonInTheSentOrder(string value)
    {
        // Order is part of the check: CopyClipboard writes content before method, the others put
        // method first.
        Check(NativeMessage.OpenUrl(value), ("method", "OpenUrl"), ("url", value));
        Check(NativeMessage.CopyClipboard(value), ("content", value), ("method", "CopyClipboard"));
        Check(NativeMessage.ReportGameError(value), ("method", "ReportGameError"), ("content", value));
        Check(NativeMessage.SaveImageToAlbum(value, "shot"), ("method", "SaveImageToAlbum"), ("filePath", value), ("fileName", "shot"));
        Check(NativeMessage.ShareImgAndText(value, 3, "/a.png"), ("method", "ShareImgAndText"), ("text", value), ("channel", "3"), ("imgPath", "/a.png"));
    }

    [Fact]
    public void MessagesWithoutValuesCarryOnlyTheMethod()
    {
        Check(NativeMessage.GetFreeDiskSpace(), ("method", "GetFreeDiskSpace"));
        Check(NativeMessage.ReStartGame(), ("method", "ReStartGame"));
        // Without an image path the imgPath member is absent, not empty.
        Check(NativeMessage.ShareImgAndText("t", 1), ("method", "ShareImgAndText"), ("text", "t"), ("channel", "1"));
    }

    /// <summary>
    /// Numbers are compared by their raw text, so channel 3 is written as "3" in the expected list.
    /// Missing, extra or swapped members all fail.
    /// </summary>
    private static void Check(string json, params (string Name, string Value)[] members)
    {
        using var document = JsonDocument.Parse(json);
        var actual = document.RootElement.EnumerateObject()
            .Select(p => (p.Name, p.Value.ValueKind == JsonValueKind.Number ? p.Value.GetRawText() : p.Value.GetString()!))
            .ToArray();
        Assert.Equal(members, actual);
    }
}
