namespace Engine;

/// <summary>What a bundle entry's payload holds.</summary>
public enum BundleAssetType : byte
{
    Text = 1,
    Texture = 2,
    Sprite = 3,
    Material = 4,
    Template = 5,
    Scene = 6,
    Data = 7,
    Audio = 8,
    Video = 9,
    Font = 10,
    ShaderVariants = 11,
    Mesh = 12,
}
