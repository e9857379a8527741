namespace Ombrel.Console;

/// <summary>The pool's bundles other than atlases.</summary>
public sealed class BundlePoolWindow : PoolWindowBase
{
    public BundlePoolWindow() : base(PoolType.AssetBundle, "<b>Bundle池详情:</b>")
    {
    }
}
