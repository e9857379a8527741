namespace Engine;

/// <summary>
/// The enabled world renderers and what cameras need to draw them cheaply: each renderer's world-space
/// geometry, rebuilt only when its transform (told by the transform itself), its sprite or its mesh changed;
/// and the culling grid they sit in. <see cref="Version"/> moves whenever something a camera's batches are cut
/// by changed (a renderer came or went, changed texture or sorting, or moved to another cell of the grid);
/// <see cref="MoveVersion"/> moves when renderers only moved or resized inside their cells (a walking sprite),
/// which a camera answers by checking what it sees and its order again, keeping its batches when nothing came,
/// went or changed places; <see cref="Moved"/> lists the renderers of the latest such step, so a camera that
/// saw the step before needs to look only at them.
/// </summary>
internal static class WorldScene
{
    private static readonly List<Renderer> s_Renderers = new();
    private static readonly List<Renderer> s_Polled = new();
    private static readonly List<Renderer> s_Dirty = new();
    private static readonly List<Renderer> s_Moved = new();
    private static readonly CullingGrid s_Grid = new();
    private static int s_NextOrder;

    public static CullingGrid Grid => s_Grid;

    public static int Version { get; private set; }

    public static int MoveVersion { get; private set; }

    /// <summary>The renderers that moved inside their cells when <see cref="MoveVersion"/> last moved.</summary>
    public static ReadOnlySpan<Renderer> Moved => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(s_Moved);

    public static void Add(Renderer renderer)
    {
        var data = renderer.World;
        if (data.IndexInScene >= 0)
            return;
        renderer.EnableOrder = s_NextOrder++;
        data.IndexInScene = s_Renderers.Count;
        s_Renderers.Add(renderer);
        if (renderer.PollsGeometry)
            s_Polled.Add(renderer);
        renderer.Transform.AddWorldRenderer(renderer);
        MarkDirty(renderer);
        Version++;
    }

    public static void Remove(Renderer renderer)
    {
        var data = renderer.World;
        int index = data.IndexInScene;
        if (index < 0)
            return;
        var last = s_Renderers[^1];
        s_Renderers[index] = last;
        last.World.IndexInScene = index;
        s_Renderers.RemoveAt(s_Renderers.Count - 1);
        data.IndexInScene = -1;
        if (renderer.PollsGeometry)
            s_Polled.Remove(renderer);
        renderer.Transform.RemoveWorldRenderer(renderer);
        s_Grid.Remove(renderer);
        Version++;
    }

    /// <summary>The renderer's geometry or placement changed: it is read again before the next draw.</summary>
    public static void MarkDirty(Renderer renderer)
    {
        if (renderer.World.Queued)
            return;
        renderer.World.Queued = true;
        s_Dirty.Add(renderer);
    }

    /// <summary>Something cameras sort or batch by changed (a sorting layer or order, a material, an object's layer).</summary>
    public static void SortingChanged() => Version++;

    /// <summary>Rebuilds what changed since the last call: meshes are asked whether they changed, the queue is emptied.</summary>
    public static void Refresh()
    {
        foreach (var renderer in s_Polled)
        {
            if (renderer.GeometryChangedSinceLastRead())
                MarkDirty(renderer);
        }
        if (s_Dirty.Count == 0)
            return;
        int movedBefore = MoveVersion;
        foreach (var renderer in s_Dirty)
        {
            renderer.World.Queued = false;
            if (renderer.IsDestroyed || renderer.World.IndexInScene < 0)
                continue;
            var data = renderer.World;
            var bounds = data.Bounds;
            var before = (data.Texture, data.HasGeometry, data.DrawsAlone);
            var cell = data.Cell;
            data.Rebuild(renderer);
            bool restyled = (data.Texture, data.HasGeometry, data.DrawsAlone) != before;
            if (!restyled && cell != null && data.Bounds == bounds)
                continue;
            s_Grid.Place(renderer);
            if (restyled || data.Cell != cell)
                Version++;
            else
                NoteMoved(renderer, movedBefore);
        }
        s_Dirty.Clear();
    }

    /// <summary>The first move of a refresh starts the next step of <see cref="Moved"/>.</summary>
    private static void NoteMoved(Renderer renderer, int movedBefore)
    {
        if (MoveVersion == movedBefore)
        {
            MoveVersion++;
            s_Moved.Clear();
        }
        s_Moved.Add(renderer);
    }

    public static void Reset()
    {
        foreach (var renderer in s_Renderers)
        {
            renderer.World.IndexInScene = -1;
            renderer.World.Cell = null;
            renderer.Transform.RemoveWorldRenderer(renderer);
        }
        s_Renderers.Clear();
        s_Polled.Clear();
        s_Dirty.Clear();
        s_Moved.Clear();
        s_Grid.Clear();
        s_NextOrder = 0;
        Version++;
    }
}
