using Engine;

namespace Kelvo.UI;

/// <summary>What an image offers the atlas module: its sprite name, the sprite and material it is given, and whether it is drawn blurred.</summary>
public interface ImageInterface
{
    string GetSpriteName();

    void SetSprite(string spriteName, Sprite? sprite, Material? material);

    bool IsBlur();

    /// <summary>
    /// The atlas on which the image holds its one reference ("" for none). Only the atlas module writes it,
    /// so that the reference given back is the one that was taken, whatever happened to the sprite name since.
    /// </summary>
    string HeldAtlas { get; set; }
}
