using Engine;
using Kelvo.Module;

namespace Kelvo.UI;

/// <summary>
/// Frame sequences by name prefix: frames H1 … Hn loaded once through the atlas module (one atlas reference
/// per sprite) and shared by every animation of that prefix that needs no more frames. Never evicted.
/// </summary>
public sealed class SpriteQueueManager : Singleton<SpriteQueueManager>
{
    private readonly Dictionary<string, Sprite?[]> m_SpriteMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Material?[]> m_MaterialMap = new(StringComparer.Ordinal);

    /// <summary>The cached sequence of <paramref name="spriteHead"/> (possibly longer than <paramref name="count"/>), loaded when too short.</summary>
    public Sprite?[] GetSpriteList(string spriteHead, int count, out Material?[] materials)
    {
        spriteHead ??= string.Empty;
        count = Math.Max(0, count);
        if (!m_SpriteMap.TryGetValue(spriteHead, out var sprites) || sprites.Length < count)
        {
            var names = Enumerable.Range(1, count).Select(k => spriteHead + k).ToArray();
            Material?[] loaded = new Material?[count];
            sprites = AtlasModule.Instance is { } atlas ? atlas.LoadSpriteList(names, out loaded) : new Sprite?[count];
            m_SpriteMap[spriteHead] = sprites;
            m_MaterialMap[spriteHead] = loaded;
        }
        materials = m_MaterialMap[spriteHead];
        return sprites;
    }

    /// <summary>One sprite by name, not cached.</summary>
    public Sprite? GetSprite(string spriteName, out Material? material)
    {
        material = null;
        return AtlasModule.Instance?.LoadSprite(spriteName ?? string.Empty, out material);
    }
}
