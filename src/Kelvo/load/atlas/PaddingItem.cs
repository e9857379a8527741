using System.Numerics;

namespace Kelvo.Load;

/// <summary>A sprite name and its padding.</summary>
[Serializable]
public struct PaddingItem
{
    public string name;
    public Vector4 padding;
}
