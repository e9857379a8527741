using Engine;

namespace Kelvo.Map;

/// <summary>One entry of an item catalogue: the template placed, its selection weight and its footprint in cells.</summary>
[Serializable]
public sealed class ResourceItemInfo
{
    public SceneObject? template;
    public int weigth = 1;
    public int width = 1;
    public int height = 1;
}
