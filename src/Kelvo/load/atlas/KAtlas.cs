using Engine;

namespace Kelvo.Load;

/// <summary>
/// The atlas component on an atlas bundle's scene object: the atlas's sprites and its normal and
/// blurred materials. <see cref="Init"/> indexes the sprites by name.
/// </summary>
public sealed class KAtlas : Component
{
    public Sprite[] sprites = Array.Empty<Sprite>();
    public Material? material;
    public Material? blurMaterial;

    private Dictionary<string, Sprite>? m_SpriteMap;

    public string AtlasName => SceneObject.Name;

    public void Init()
    {
        m_SpriteMap = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var sprite in sprites ?? Array.Empty<Sprite>())
        {
            if (sprite != null)
                m_SpriteMap.TryAdd(sprite.Name, sprite);
        }
    }

    /// <summary>The sprite of that name, or none when the atlas has no such sprite.</summary>
    public Sprite? GetSprite(string name)
    {
        if (m_SpriteMap == null)
            Init();
        return m_SpriteMap!.TryGetValue(name, out var sprite) ? sprite : null;
    }
}
