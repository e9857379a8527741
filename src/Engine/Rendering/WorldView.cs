using System.Numerics;

namespace Engine;

/// <summary>
/// What one camera draws of the world: the renderers whose layer it sees and whose box meets its view (found
/// through the culling grid), sorted, and cut into batches. All of it is kept from frame to frame: the view
/// is culled again only when the camera or the scene changed; when only the camera moved, the renderers that
/// left the view are dropped from the sorted set and those that came in are sorted and merged into it; a full
/// sort happens when the scene or the camera's direction changed; and a batch copies its vertices again only
/// when its members or their geometry changed.
/// </summary>
internal sealed class WorldView : IDisposable
{
    private readonly List<Renderer> m_Visible = new();
    private readonly List<Renderer> m_PreviousVisible = new();
    private readonly List<Renderer> m_Entering = new();
    private readonly List<WorldBatch> m_Batches = new();
    private Renderer[] m_Sorted = Array.Empty<Renderer>();
    private SortKey[] m_SortedKeys = Array.Empty<SortKey>();
    private Renderer[] m_MergedSorted = Array.Empty<Renderer>();
    private SortKey[] m_MergedKeys = Array.Empty<SortKey>();
    private SortKey[] m_NewKeys = Array.Empty<SortKey>();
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

    /// <summary>Frees what the device keeps for the batches.</summary>
    public void Dispose()
    {
        foreach (var batch in m_Batches)
            batch.Dispose();
        m_Batches.Clear();
        m_BatchCount = 0;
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
        if (sceneChanged || forward != m_Forward)
        {
            m_Forward = forward;
            SortAll();
        }
        else if (!MergeChanges())
        {
            return;
        }
        Batch();
    }

    private void Cull(Frustum frustum, int mask)
    {
        m_PreviousVisible.Clear();
        m_PreviousVisible.AddRange(m_Visible);
        m_Visible.Clear();
        foreach (var cell in WorldScene.Grid.CellSpan)
        {
            var items = cell.ItemSpan;
            if (items.IsEmpty)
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

    private void SortAll()
    {
        int count = m_Visible.Count;
        Ensure(ref m_NewKeys, count);
        for (int i = 0; i < count; i++)
            m_NewKeys[i] = KeyOf(m_Visible[i], i);
        m_NewKeys.AsSpan(0, count).Sort();
        Ensure(ref m_Sorted, count);
        Ensure(ref m_SortedKeys, count);
        Array.Clear(m_Sorted, count, Math.Max(0, m_SortedCount - count));
        for (int i = 0; i < count; i++)
        {
            m_Sorted[i] = m_Visible[m_NewKeys[i].Index];
            m_SortedKeys[i] = m_NewKeys[i];
        }
        m_SortedCount = count;
    }

    /// <summary>
    /// The scene is as it was and only the camera moved: the old and new visible sets come in the grid's order,
    /// so one walk tells who left and who came. False when nobody did.
    /// </summary>
    private bool MergeChanges()
    {
        m_Entering.Clear();
        bool changed = false;
        int i = 0, j = 0;
        while (i < m_PreviousVisible.Count || j < m_Visible.Count)
        {
            long old = i < m_PreviousVisible.Count ? CullingGrid.OrderOf(m_PreviousVisible[i]) : long.MaxValue;
            long now = j < m_Visible.Count ? CullingGrid.OrderOf(m_Visible[j]) : long.MaxValue;
            if (old == now)
            {
                i++;
                j++;
                continue;
            }
            changed = true;
            if (old < now)
                m_PreviousVisible[i++].World.Leaving = true;
            else
                m_Entering.Add(m_Visible[j++]);
        }
        if (changed)
            Merge();
        return changed;
    }

    /// <summary>The kept renderers in their order, with the entering ones sorted among themselves and merged in.</summary>
    private void Merge()
    {
        int entering = m_Entering.Count;
        Ensure(ref m_NewKeys, entering);
        for (int e = 0; e < entering; e++)
            m_NewKeys[e] = KeyOf(m_Entering[e], e);
        m_NewKeys.AsSpan(0, entering).Sort();
        int capacity = m_SortedCount + entering;
        Ensure(ref m_MergedSorted, capacity);
        Ensure(ref m_MergedKeys, capacity);
        int count = 0, k = 0;
        for (int s = 0; s <= m_SortedCount; s++)
        {
            bool end = s == m_SortedCount;
            while (k < entering && (end || m_NewKeys[k].CompareTo(m_SortedKeys[s]) < 0))
            {
                m_MergedKeys[count] = m_NewKeys[k];
                m_MergedSorted[count++] = m_Entering[m_NewKeys[k++].Index];
            }
            if (end)
                break;
            var kept = m_Sorted[s];
            if (kept.World.Leaving)
            {
                kept.World.Leaving = false;
                continue;
            }
            m_MergedKeys[count] = m_SortedKeys[s];
            m_MergedSorted[count++] = kept;
        }
        Array.Clear(m_Sorted, 0, m_SortedCount);
        (m_Sorted, m_MergedSorted) = (m_MergedSorted, m_Sorted);
        (m_SortedKeys, m_MergedKeys) = (m_MergedKeys, m_SortedKeys);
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

    /// <summary>Opaque before transparent, then sorting layer, order in layer, distance along the view (opaque front to back, transparent back to front), enable order.</summary>
    private SortKey KeyOf(Renderer renderer, int index)
    {
        bool opaque = renderer.DrawMaterial.RenderQueue < 2500;
        // Measured from the world origin rather than the eye: the order is the same, and stays so while the camera only moves.
        float distance = Vector3.Dot(renderer.World.Position, m_Forward);
        return new SortKey(opaque ? 0 : 1, SortingLayer.GetLayerValueFromID(renderer.SortingLayerID), renderer.SortingOrder, opaque ? distance : -distance, renderer.EnableOrder, index);
    }

    private static void Ensure<T>(ref T[] array, int count)
    {
        if (array.Length < count)
            Array.Resize(ref array, Math.Max(count, array.Length * 2));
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
