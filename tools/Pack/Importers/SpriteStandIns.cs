using Engine;

namespace Pack;

/// <summary>
/// Placeholder sprites that stand for packed ones while a data asset is built with the engine's own types,
/// each turned back into its reference when the asset is written.
/// </summary>
public sealed class SpriteStandIns
{
    private readonly PackContext m_Context;
    private readonly Dictionary<EngineObject, AssetReference> m_References = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Sprite> m_ByPath = new(StringComparer.Ordinal);

    public SpriteStandIns(PackContext context)
    {
        m_Context = context;
    }

    /// <summary>The stand-in for the packed sprite at that path; a pack error when nothing of that name is packed.</summary>
    public Sprite For(string path)
    {
        if (m_ByPath.TryGetValue(path, out var sprite))
            return sprite;
        var reference = m_Context.Reference(path);
        sprite = Sprite.Create(new Texture2D(1, 1, path));
        m_References[sprite] = reference;
        return m_ByPath[path] = sprite;
    }

    public AssetReference? ReferenceOf(EngineObject obj) => m_References.TryGetValue(obj, out var reference) ? reference : null;
}
