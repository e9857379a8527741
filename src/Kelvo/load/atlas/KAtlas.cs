using Engine;

namespace Kelvo.Load;

/// <summary>
/// The component on an atlas bundle's scene object: the atlas's sprites and its two materials. The bundle
/// loader calls <see cref="Init"/> right after opening the bundle.
/// </summary>
public sealed class KAtlas : Component
{
    public Sprite[] sprites = Array.Empty<Sprite>();
    public Material? material;
    public Material? blurMaterial;

    private Dictionary<string, Sprite>? m_SpriteMap;

    /// <summary>The atlas name: the name of its scene object.</summary>
    public string AtlasName => SceneObject.Name;

    /// <summary>Builds the sprite map by sprite name (names are unique within an atlas; a repeated one keeps the first).</summary>
    public void Init()
    {
        m_SpriteMap = new Dictionary<string, Sprite>(sprites.Length, StringComparer.Ordinal);
        foreach (var sprite in sprites)
        {
            if (sprite != null)
                m_SpriteMap.TryAdd(sprite.Name, sprite);
        }
    }

    /// <summary>The sprite of that name, or null when the atlas has none (the caller logs it).</summary>
    public Sprite? GetSprite(string? name)
    {
        if (name == null)
            return null;
        if (m_SpriteMap == null)
            Init();
        return m_SpriteMap!.TryGetValue(name, out var sprite) ? sprite : null;
    }
}
