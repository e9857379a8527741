namespace Kelvo.UI;

/// <summary>The video-resolving service's answer; only the top-level <see cref="url"/> is used.</summary>
public sealed class YoutubeVideoMetaData
{
    public string? title { get; set; }
    public string? url { get; set; }
    public string? ext { get; set; }
    public YoutubeVideoFormat[]? requested_formats { get; set; }
    public YoutubeVideoFormat[]? formats { get; set; }
    public string? _filename { get; set; }
}
