/*
 * Checks what HierarchyClone gives a Lua script when it copies a list row. Template builds a
 * stretched, scaled row and registers it and its list as handles, the script fetches both by name
 * and makes three clones, and the test inspects the returned values in order. The third clone asks
 * for a component the row lacks, which covers the failure path.
 */
using System.Numerics;
using Engine;
using Kelvo.Hierarchy;
using Kelvo.Tests.Helpers;
using Kelvo.UI;
using TestSupport;

namespace Kelvo.Tests.Extends;

[Collection(EngineCollection.Name)]
public sealed class HierarchyCloneTests : IDisposable
{
    private readonly GameApiScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    /// <summary>A list row stretched over its 300 × 200 parent with 10-unit margins, scaled 2.</summary>
    private SceneObject Template<T>() where T : Component
    {
        // GameHandles.Set returns the object it registers, so the same call names it for Lua and
        // keeps it for the lines below.
        var list = GameHandles.Set("List", SceneObject.CreateUI("List", m_Scene.MainCanvas.Transform));
        list.RectTransform!.SizeDelta = new Vector2(300, 200);
        var row = GameHandles.Set("Row", SceneObject.CreateUI("Row", list.Transform));
        var rect = row.RectTransform!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        // With 10-unit margins on each side, the 300 × 200 parent leaves 280 × 180, the size the
        // clone must have.
        rect.OffsetMin = new Vector2(10, 10);
        rect.OffsetMax = new Vector2(-10, -10);
        rect.LocalScale = new Vector3(2, 2, 1);
        row.AddComponent<KImage>();
        row.AddComponent<T>();
        return row;
    }

    [Fact]
    public void ACloneKeepsTheTemplatesNameAndSitsCentredWithItsSize()
    {
        var template = Template<KButton>();
        var clones = m_Scene.Run(@"
            local row, list = GameHandles.Get('Row'), GameHandles.Get('List')
            return HierarchyClone.CloneSceneObject(row, list), HierarchyClone.CloneKButton(row, list.Transform), HierarchyClone.CloneKEnterButton(row, list)");
        var clone = Assert.IsType<SceneObject>(clones[0]);
        Assert.Equal(("Row", true), (clone.Name, clone.ActiveSelf));
        Assert.Same(template.Transform.Parent, clone.Transform.Parent);
        var rect = clone.RectTransform!;
        // The anchors move from stretched to the centre, so SizeDelta has to hold the full size
        // instead of the margins, while the scale is kept.
        Assert.Equal((new Vector2(0.5f), new Vector2(0.5f), new Vector2(280, 180), Vector2.Zero, new Vector3(2, 2, 1)),
            (rect.AnchorMin, rect.AnchorMax, rect.SizeDelta, rect.AnchoredPosition, rect.LocalScale));
        Assert.NotNull(clone.GetComponent<NodeHierarchy>());

        var button = Assert.IsType<KButton>(clones[1]);
        // The button's srcScale must match the template's scale of 2.
        Assert.Equal(new Vector3(2, 2, 1), button.srcScale);
        // The row was built with a KButton, so asking for a KEnterButton returns nil and logs an
        // error instead of raising one.
        Assert.Null(clones[2]);
        Assert.Contains("has no KEnterButton", string.Join("\n", m_Scene.Logs.Messages(LogType.Error)));
    }
}
