namespace Kelvo.Load;

/// <summary>A loader for loose asset files; every load goes through bundles, so it never completes.</summary>
public sealed class AssetFileLoader : Loader
{
    protected override void Init(string path, Action<Loader>? callback, bool sync)
    {
        IsAtlas = path.Contains(KelvoConfig.PATH_ATLAS_TP, StringComparison.Ordinal);
        if (IsAtlas)
            AtlasName = path.Replace(KelvoConfig.PATH_ATLAS_TP, string.Empty, StringComparison.Ordinal).SubstringTo(".");
        base.Init(path, callback, sync);
    }
}
