using Engine;

namespace Pack;

/// <summary>A shader variant collection (".variant.json"); shaders compile on first use here, so it carries nothing.</summary>
public sealed class VariantUnit : FileUnit
{
    public VariantUnit(SourceFile file) : base(file, ".shadervariants")
    {
    }

    public override void Write(BundleWriter writer, PackContext context) => writer.AddShaderVariants(AssetPath);
}
