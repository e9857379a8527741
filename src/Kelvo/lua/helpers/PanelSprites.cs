using Engine;
using Kelvo.UI;

namespace Kelvo;

/// <summary>
/// Gives the images of a new instance their sprites: a saved image carries only its sprite's name, and the
/// atlas module answers with the sprite and takes the atlas reference the image then holds.
/// </summary>
internal static class PanelSprites
{
    public static void Resolve(SceneObject instance)
    {
        if (KelvoUI.SetSpriteAction == null)
            return;
        foreach (var image in instance.GetComponentsInChildren<KImageBase>(true))
        {
            if (image.sprite == null && image.SpriteName.Length > 0)
                image.SetSpriteName(image.SpriteName);
        }
    }
}
