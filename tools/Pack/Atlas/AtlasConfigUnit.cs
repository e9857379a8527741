/*
 * Writes one data asset that lists the packed atlases with their sprites' padding. Plan announces
 * the asset and Write produces it from the atlases held in the pack context, so those must be
 * there before Write runs.
 */
using Engine;

namespace Pack;

/// <summary>
/// The atlas configuration "data/ui/atlasconfig": for every atlas (by name) each sprite's name and
/// padding, written after the atlases themselves as the data asset AtlasConfig.
/// </summary>
public sealed class AtlasConfigUnit : ContentUnit
{
    public const string TypeName = "AtlasConfig";
    public const string AssetPath = FileUnit.AssetsRoot + BundleRules.AtlasConfigKey + ".asset";

    public AtlasConfigUnit() : base(BundleRules.For(BundleRules.AtlasConfigKey), BundleRules.AtlasConfigKey)
    {
    }

    public override IEnumerable<AssetPlan> Plan()
    {
        // Uses the same path constant as Write, so the planned and the written asset agree.
        yield return new AssetPlan(Bundle, AssetPath, BundleRules.AtlasConfigKey);
    }

    public override void Write(BundleWriter writer, PackContext context)
    {
        // Select is lazy: the atlases are not read until the array for \"atlasList\" is built
        // below.
        var atlases = context.Atlases.Select(atlas => SerializedValue.FromRecord(new[]
        {
            new SerializedField("name", SerializedValue.FromString(atlas.Key)),
            new SerializedField("paddingList", SerializedValue.FromArray(atlas.Value.Select(sprite => SerializedValue.FromRecord(new[]
            {
                new SerializedField("name", SerializedValue.FromString(sprite.Sprite)),
                new SerializedField("padding", SerializedValue.FromVector4(sprite.Padding)),
            })))),
        }));
        // An unresolved type is not fatal: it causes a warning, and the record is stored under the
        // plain TypeName.
        var type = SerializedTypes.Resolve(TypeName, typeof(DataAsset));
        if (type == null)
            context.Warn(Origin, $"the data type '{TypeName}' is not known to the packer; it is written by name");
        writer.AddData(AssetPath, type != null ? SerializedTypes.NameOf(type) : TypeName,
            SerializedValue.FromRecord(new[] { new SerializedField("atlasList", SerializedValue.FromArray(atlases)) }));
    }
}
