namespace Engine;

/// <summary>
/// The asset map: for each lower-case asset path at index i, the bundle holding it at the same
/// index. Stored as asset "assetbundlemap" in the bundle of the same name.
/// </summary>
public sealed class AssetBundleMap : DataAsset
{
    public const string BundleName = "assetbundlemap";
    public const string AssetName = "assetbundlemap";

    public string[] path = Array.Empty<string>();
    public string[] bundleName = Array.Empty<string>();

    public int Count => Math.Min(path.Length, bundleName.Length);

    protected internal override void OnAfterLoad()
    {
        path ??= Array.Empty<string>();
        bundleName ??= Array.Empty<string>();
        if (path.Length == bundleName.Length)
            return;
        Log.Error($"The asset map lists {path.Length} paths but {bundleName.Length} bundle names; only the first {Count} pairs are used.");
        Array.Resize(ref path, Count);
        Array.Resize(ref bundleName, Count);
    }
}
