using Engine;

namespace Pack;

/// <summary>A texture from a PNG file or from generated art (".art.json", drawn like a sprite, with "filter" and "wrap").</summary>
public sealed class TextureUnit : FileUnit
{
    public TextureUnit(SourceFile file) : base(file, ".png")
    {
    }

    public override void Write(BundleWriter writer, PackContext context)
    {
        var filter = FilterMode.Bilinear;
        var wrap = TextureWrapMode.Clamp;
        byte[] png;
        if (File.Extension == ".art.json")
        {
            var definition = Json.Parse(File);
            png = PngFile.Encode(SpriteArt.Draw(definition));
            filter = definition.String("filter", "bilinear") == "point" ? FilterMode.Point : FilterMode.Bilinear;
            wrap = definition.String("wrap", "clamp") == "repeat" ? TextureWrapMode.Repeat : TextureWrapMode.Clamp;
        }
        else
        {
            png = Images.NormalisedPng(File);
        }
        writer.AddTexture(AssetPath, png, filter, wrap);
    }
}
