using Engine;

namespace Kelvo.Map;

/// <summary>Shows one of several flags by giving its renderer one of <see cref="m_MatFlagArray"/> as shared material.</summary>
public sealed class WorldFlagComponent : Behaviour
{
    public Material?[] m_MatFlagArray = Array.Empty<Material?>();
    public Renderer? m_Renderer;

    /// <summary>Gives the renderer the flag material at <paramref name="index"/>; an index with no material is refused with a warning and changes nothing.</summary>
    public void SetFlagIndex(int index)
    {
        if (!m_Renderer.IsAlive())
            m_Renderer = GetComponent<Renderer>();
        if (m_Renderer == null || index < 0 || index >= m_MatFlagArray.Length || !m_MatFlagArray[index].IsAlive())
        {
            Log.Warning($"WorldFlagComponent on '{Name}' has no flag {index} (it has {m_MatFlagArray.Length}){(m_Renderer == null ? " and no renderer" : string.Empty)}.", this);
            return;
        }
        m_Renderer.SharedMaterial = m_MatFlagArray[index];
    }
}
