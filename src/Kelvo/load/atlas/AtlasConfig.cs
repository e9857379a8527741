using Engine;

namespace Kelvo.Load;

/// <summary>The atlas configuration asset: every atlas with the names and paddings of its sprites.</summary>
public sealed class AtlasConfig : DataAsset
{
    public List<AtlasItem> atlasList = new();
}
