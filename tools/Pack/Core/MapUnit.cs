/*
 * Writes the lookup from asset key to bundle, built from the plans gathered in the shared context,
 * so the other units' plans must be added there before Write runs.
 */
using Engine;

namespace Pack;

/// <summary>The asset map "assetbundlemap": every packed asset's lower-case path and its bundle, in path order.</summary>
public sealed class MapUnit : ContentUnit
{
    public const string AssetPath = FileUnit.AssetsRoot + AssetBundleMap.AssetName + ".asset";

    public MapUnit() : base(AssetBundleMap.BundleName, AssetBundleMap.BundleName)
    {
    }

    public override IEnumerable<AssetPlan> Plan()
    {
        yield return new AssetPlan(Bundle, AssetPath, null);
    }

    public override void Write(BundleWriter writer, PackContext context)
    {
        // Skips assets without a key and the map's own bundle. The two arrays below are parallel,
        // so both come from this one sorted list.
        var entries = context.Assets.Where(a => a.MapKey != null && a.Bundle != Bundle)
            .OrderBy(a => a.MapKey, StringComparer.Ordinal).ToList();
        var map = new AssetBundleMap
        {
            path = entries.Select(e => e.MapKey!).ToArray(),
            bundleName = entries.Select(e => e.Bundle).ToArray(),
        };
        writer.AddData(AssetPath, map);
    }
}
