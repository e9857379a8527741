using Engine;

namespace Pack;

/// <summary>One source (a file or an atlas folder) and the assets it becomes in one bundle.</summary>
public abstract class ContentUnit
{
    protected ContentUnit(string bundle, string origin)
    {
        Bundle = bundle;
        Origin = origin;
    }

    public string Bundle { get; }

    /// <summary>The source path, for messages.</summary>
    public string Origin { get; }

    /// <summary>The assets this unit writes, known before anything is written so references across bundles resolve.</summary>
    public abstract IEnumerable<AssetPlan> Plan();

    public abstract void Write(BundleWriter writer, PackContext context);

    /// <summary>The path under "assets/" without extension, lower-cased: the asset's map key.</summary>
    public static string KeyOf(string pathUnderAssets) => pathUnderAssets.ToLowerInvariant();
}
