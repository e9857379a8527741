namespace Engine;

/// <summary>
/// A bone of a skeleton's setup pose: its parent (an earlier bone, or -1 for a root) and its transform
/// relative to it, in skeleton units (sprite pixels), degrees counter-clockwise and scale factors.
/// </summary>
[Serializable]
public sealed class BoneData
{
    public string Name = string.Empty;
    public int Parent = -1;
    public float X;
    public float Y;
    public float Rotation;
    public float ScaleX = 1f;
    public float ScaleY = 1f;
}
