using Engine;

namespace Pack;

/// <summary>Raw bytes as a text asset (".txt", ".bytes", ".csv", plain ".json").</summary>
public sealed class TextUnit : FileUnit
{
    public TextUnit(SourceFile file) : base(file, file.Extension)
    {
    }

    public override void Write(BundleWriter writer, PackContext context) => writer.AddText(AssetPath, File.ReadBytes());
}
