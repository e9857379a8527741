using Engine;

namespace Kelvo.Map;

/// <summary>Puts its renderer (the one on the object unless set) on the sorting layer <see cref="m_Layer"/> at order <see cref="m_Order"/>, when it first runs and on <see cref="OnModify"/>.</summary>
public sealed class RenderLayer : Behaviour
{
    public int m_Order;
    public string m_Layer = "Default";
    public Renderer? m_Renderer;

    public void OnModify()
    {
        if (!m_Renderer.IsAlive())
            m_Renderer = GetComponent<Renderer>();
        if (m_Renderer == null)
        {
            Log.Warning($"RenderLayer on '{Name}' has no renderer to sort.", this);
            return;
        }
        if (!SortingLayer.Names.Contains(m_Layer))
            Log.Warning($"RenderLayer on '{Name}': there is no sorting layer '{m_Layer}'; the renderer goes on \"Default\".", this);
        m_Renderer.SortingLayerID = SortingLayerDef.GetLayerID(m_Layer);
        m_Renderer.SortingOrder = m_Order;
    }

    protected override void Start() => OnModify();
}
