using Engine;

namespace Kelvo.UI;

/// <summary>What an image offers the atlas module: its sprite name, the sprite and material it is given, and whether it is drawn blurred.</summary>
public interface ImageInterface
{
    string GetSpriteName();

    void SetSprite(string spriteName, Sprite? sprite, Material? material);

    bool IsBlur();
}
