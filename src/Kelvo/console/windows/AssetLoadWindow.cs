namespace Ombrel.Console;

/// <summary>How long assets took to load from their bundles.</summary>
public sealed class AssetLoadWindow : LoadWindowBase
{
    public AssetLoadWindow() : base(AssetType.Asset, "<b>加载Asset详情:</b>")
    {
    }
}
