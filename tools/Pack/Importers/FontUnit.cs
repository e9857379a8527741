using Engine;

namespace Pack;

/// <summary>
/// A font: a TrueType file (".ttf", ".otf") packed whole, or a face the engine's font locator finds
/// on the machine (".font.json": { "face": "Arial.ttf" }), so the repository carries no font files.
/// </summary>
public sealed class FontUnit : FileUnit
{
    public FontUnit(SourceFile file) : base(file, file.Extension == ".font.json" ? ".font" : file.Extension)
    {
    }

    public override void Write(BundleWriter writer, PackContext context)
    {
        if (File.Extension == ".font.json")
            writer.AddFontReference(AssetPath, Json.Parse(File).String("face"));
        else
            writer.AddFont(AssetPath, File.ReadBytes());
    }
}
