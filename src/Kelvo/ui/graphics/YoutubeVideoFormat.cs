namespace Kelvo.UI;

/// <summary>One format of a resolved video, as the video-resolving service describes it.</summary>
public sealed class YoutubeVideoFormat
{
    public string? format_id { get; set; }
    public string? url { get; set; }
    public string? ext { get; set; }
    public int? width { get; set; }
    public int? height { get; set; }
    public int? fps { get; set; }
    public string? vcodec { get; set; }
    public string? acodec { get; set; }
}
