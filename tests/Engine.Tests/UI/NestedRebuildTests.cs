/*
 * Guards against one graphic's mesh being corrupted when another graphic is rebuilt in the middle
 * of its own mesh filling. One graphic triggers the other's geometry update from inside its
 * populate callback, and the test compares the screen positions of both quads after a single step.
 */
using System.Numerics;
using TestSupport;

namespace Engine.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class NestedRebuildTests : IDisposable
{
    private readonly UiFixture m_Ui = new();

    public void Dispose() => m_Ui.Dispose();

    /// <summary>A graphic that rebuilds another one while it fills its own mesh, as a text does when the font atlas grows under it.</summary>
    private sealed class Nesting : Graphic
    {
        public Rebuildable? Other { get; set; }

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            // The nested rebuild runs between clearing and adding vertices. If both graphics
            // filled the same helper, the inner quad's vertices would end up in this mesh and
            // indices 0 to 3 would point at them.
            Other?.RebuildNow();
            var r = GetPixelAdjustedRect();
            var white = Color32.FromColor(Color);
            vh.AddVert(new Vector3(r.XMin, r.YMin, 0), white, Vector2.Zero);
            vh.AddVert(new Vector3(r.XMin, r.YMax, 0), white, Vector2.Zero);
            vh.AddVert(new Vector3(r.XMax, r.YMax, 0), white, Vector2.Zero);
            vh.AddVert(new Vector3(r.XMax, r.YMin, 0), white, Vector2.Zero);
            vh.AddTriangle(0, 1, 2);
            vh.AddTriangle(2, 3, 0);
        }
    }

    private sealed class Rebuildable : Graphic
    {
        public void RebuildNow() => UpdateGeometry();
    }

    [Fact]
    public void AGraphicRebuiltDuringAnothersRebuildKeepsItsOwnMesh()
    {
        var inner = m_Ui.Add<Rebuildable>("inner", 200, 300, 40, 40);
        var outer = m_Ui.Add<Nesting>("outer", 10, 20, 100, 50);
        outer.Other = inner;
        m_Ui.Step();

        // Flattening the draws makes the check independent of batching; the inner quad comes first
        // because it was added first.
        var positions = m_Ui.Device.Draws.SelectMany(UiFixture.ScreenPositions).ToArray();
        Assert.Equal(8, positions.Length);
        Assert.Equal(new[] { new Vector2(200, 300), new Vector2(200, 340), new Vector2(240, 340), new Vector2(240, 300) }, positions[..4]);
        Assert.Equal(new[] { new Vector2(10, 20), new Vector2(10, 70), new Vector2(110, 70), new Vector2(110, 20) }, positions[4..]);
    }
}
