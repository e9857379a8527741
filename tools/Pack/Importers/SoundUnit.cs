using Engine;

namespace Pack;

/// <summary>
/// A sound: a WAV or Ogg Vorbis file, or a generated one (".sound.json", ".music.json", see
/// <see cref="Synth"/>). Music streams; under data/sound and data/voice clips decode on load.
/// </summary>
public sealed class SoundUnit : FileUnit
{
    public SoundUnit(SourceFile file) : base(file, file.Extension is ".ogg" ? ".ogg" : ".wav")
    {
    }

    public override void Write(BundleWriter writer, PackContext context)
    {
        bool music = File.Extension == ".music.json" || Key.StartsWith("data/music/", StringComparison.Ordinal);
        byte[] bytes = File.Extension is ".sound.json" or ".music.json" ? Synth.Render(Json.Parse(File)) : File.ReadBytes();
        writer.AddAudio(AssetPath, bytes, music ? AudioClipLoadType.Streaming : AudioClipLoadType.DecompressOnLoad);
    }
}
