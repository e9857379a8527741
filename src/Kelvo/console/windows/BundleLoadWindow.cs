namespace Ombrel.Console;

/// <summary>How long bundles took to open.</summary>
public sealed class BundleLoadWindow : LoadWindowBase
{
    public BundleLoadWindow() : base(AssetType.Bundle, "<b>加载Bundle详情:</b>")
    {
    }
}
