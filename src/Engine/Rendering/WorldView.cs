using System.Numerics;

namespace Engine;

/// <summary>
/// What one camera draws of the world: the renderers whose layer it sees and whose box meets its view (found
/// through the culling grid), sorted, and cut into batches. All of it is kept from frame to frame: the view
/// is culled again only when the camera or the scene changed, sorted and batched again only when the visible
/// set, the camera's direction or the scene's order changed, and a batch copies its vertices again only when
/// a member changed.
/// </summary>
internal sealed class WorldView
{
    private readonly List<Renderer> m_Visible = new();
    private readonly List<Renderer> m_PreviousVisible = new();
    private readonly List<WorldBatch> m_Batches = new();
    private SortKey[] m_Keys = Array.Empty<SortKey>();
    private Renderer[] m_Sorted = Array.Empty<Renderer>();
    private int m_SortedCount;
    private int m_BatchCount;
    private int m_SceneVersion = -1;
    private Matrix4x4 m_ViewProjection;
    private int m_CullingMask;
    private Vector3 m_Forward;

    /// <summary>The renderers drawn, in drawing order.</summary>
    public ReadOnlySpan<Renderer> Sorted => m_Sorted.AsSpan(0, m_SortedCount);

    public int BatchCount => m_BatchCount;

    public void Draw(Camera camera, IGraphicsDevice device, Matrix4x4 viewProjection)
    {
        Prepare(camera, viewProjection);
        for (int i = 0; i < m_BatchCount; i++)
            m_Batches[i].Draw(device, m_Sorted, viewProjection);
    }

    /// <summary>Brings the visible set, its order and its batches up to date with the camera and the scene.</summary>
    public void Prepare(Camera camera, Matrix4x4 viewProjection)
    {
        WorldScene.Refresh();
        bool sceneChanged = WorldScene.Version != m_SceneVersion;
        if (!sceneChanged && viewProjection == m_ViewProjection && camera.CullingMask == m_CullingMask)
            return;
        m_SceneVersion = WorldScene.Version;
        m_ViewProjection = viewProjection;
        m_CullingMask = camera.CullingMask;
        Cull(new Frustum(viewProjection), camera.CullingMask);
        var forward = camera.Transform.Forward;
        if (!sceneChanged && forward == m_Forward && SameVisibleSet())
            return;
        m_Forward = forward;
        Sort();
        Batch();
    }

    private void Cull(Frustum frustum, int mask)
    {
        m_PreviousVisible.Clear();
        m_PreviousVisible.AddRange(m_Visible);
        m_Visible.Clear();
        foreach (var cell in WorldScene.Grid.Cells)
        {
            var items = cell.Items;
            if (items.Count == 0)
                continue;
            var side = frustum.Classify(cell.Bounds);
            if (side == Frustum.Side.Outside)
                continue;
            foreach (var renderer in items)
            {
                var data = renderer.World;
                if (!data.HasGeometry || !LayerMask.Contains(mask, renderer.SceneObject.Layer))
                    continue;
                if (side == Frustum.Side.Crossing && frustum.Classify(data.Bounds) == Frustum.Side.Outside)
                    continue;
                m_Visible.Add(renderer);
            }
        }
    }

    private bool SameVisibleSet()
    {
        if (m_Visible.Count != m_PreviousVisible.Count)
            return false;
        for (int i = 0; i < m_Visible.Count; i++)
        {
            if (!ReferenceEquals(m_Visible[i], m_PreviousVisible[i]))
                return false;
        }
        return true;
    }

    /// <summary>Opaque before transparent, then sorting layer, order in layer, distance along the view (opaque front to back, transparent back to front), enable order.</summary>
    private void Sort()
    {
        int count = m_Visible.Count;
        if (m_Keys.Length < count)
        {
            m_Keys = new SortKey[Math.Max(count, m_Keys.Length * 2)];
            m_Sorted = new Renderer[m_Keys.Length];
        }
        for (int i = 0; i < count; i++)
        {
            var renderer = m_Visible[i];
            bool opaque = renderer.DrawMaterial.RenderQueue < 2500;
            float distance = Vector3.Dot(renderer.World.Position, m_Forward);
            m_Keys[i] = new SortKey(opaque ? 0 : 1, SortingLayer.GetLayerValueFromID(renderer.SortingLayerID), renderer.SortingOrder, opaque ? distance : -distance, renderer.EnableOrder, i);
        }
        m_Keys.AsSpan(0, count).Sort();
        for (int i = 0; i < count; i++)
            m_Sorted[i] = m_Visible[m_Keys[i].Index];
        Array.Clear(m_Sorted, count, m_SortedCount > count ? m_SortedCount - count : 0);
        m_SortedCount = count;
    }

    private void Batch()
    {
        m_BatchCount = 0;
        WorldBatch? current = null;
        for (int i = 0; i < m_SortedCount; i++)
        {
            var renderer = m_Sorted[i];
            var material = renderer.DrawMaterial;
            var texture = renderer.World.Texture ?? material.MainTexture;
            bool alone = renderer.World.DrawsAlone;
            if (current != null && current.Accepts(material, texture, alone))
            {
                current.Extend();
                continue;
            }
            if (m_BatchCount == m_Batches.Count)
                m_Batches.Add(new WorldBatch());
            current = m_Batches[m_BatchCount++];
            current.Begin(material, texture, i, alone);
        }
    }

    private readonly record struct SortKey(int Queue, int Layer, int Order, float Distance, int EnableOrder, int Index) : IComparable<SortKey>
    {
        public int CompareTo(SortKey other)
        {
            int c = Queue.CompareTo(other.Queue);
            if (c != 0)
                return c;
            c = Layer.CompareTo(other.Layer);
            if (c != 0)
                return c;
            c = Order.CompareTo(other.Order);
            if (c != 0)
                return c;
            c = Distance.CompareTo(other.Distance);
            return c != 0 ? c : EnableOrder.CompareTo(other.EnableOrder);
        }
    }
}
