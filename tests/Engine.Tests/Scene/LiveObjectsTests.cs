/*
 * Checks that LiveObjects stops listing a destroyed object at once and reuses the slots of objects
 * that were merely dropped and collected.
 */
using System.Runtime.CompilerServices;

namespace Engine.Tests.Scene;

public sealed class LiveObjectsTests
{
    [Fact]
    public void DestroyedObjectsLeaveAtOnceAndDroppedOnesDoNotKeepTheirSlots()
    {
        // A unique name keeps textures made elsewhere out of the filtered list.
        string name = "live-" + Guid.NewGuid().ToString("N");
        var kept = new Texture2D(1, 1, name);
        var destroyed = new Texture2D(1, 1, name);
        EngineObject.DestroyImmediate(destroyed);
        Assert.Equal(new[] { kept }, LiveObjects.OfType<Texture>().Where(t => t.Name == name));

        // Objects dropped without being destroyed are collected; their slots are taken again, the table does not grow with them.
        DropMaterials(20_000);
        GC.Collect();
        int before = LiveObjects.SlotCount;
        for (int batch = 0; batch < 3; batch++)
        {
            DropMaterials(20_000);
            GC.Collect();
        }
        // Growth below 40,000 after 60,000 drops means that more than 20,000 slots were reused.
        Assert.True(LiveObjects.SlotCount < before + 40_000, $"{LiveObjects.SlotCount} slots in use after 60,000 more dropped objects, {before} before");
        GC.KeepAlive(kept);
    }

    /// <summary>
    /// Not inlined, so that no leftover reference in the caller's frame keeps a material alive
    /// through the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropMaterials(int count)
    {
        for (int i = 0; i < count; i++)
            _ = new Material(Shader.Default);
    }
}
