using Engine;

namespace Pack;

/// <summary>
/// A video in the engine's clip format, from a ".kvc" file or generated (".video.json", see
/// <see cref="OpeningClip"/>). Its asset path ends in ".mp4", the suffix the video loader asks for.
/// </summary>
public sealed class VideoUnit : FileUnit
{
    public VideoUnit(SourceFile file) : base(file, ".mp4")
    {
    }

    public override void Write(BundleWriter writer, PackContext context)
    {
        byte[] clip = File.Extension == ".video.json" ? OpeningClip.Render(Json.Parse(File)) : File.ReadBytes();
        writer.AddVideo(AssetPath, clip);
    }
}
