/*
 * Checks the geometry that the map lines and two canvas graphics generate: corner quads, march
 * lines, worker routes, territory borders, grid sheets and point segments. The map lines are built
 * through their public calls and their meshes read back from the component or its MeshFilter. The
 * canvas graphics fill a VertexHelper instead, so small probe subclasses call OnPopulateMesh and
 * hand the result to MeshProbe. Expected vertices, UVs and indices are compared in order, so a
 * change of winding or vertex order fails here even if the picture looks the same. Tests that
 * create scene objects open an EngineScope first.
 */
using System.Numerics;
using Engine;
using Kelvo.Map;
using Kelvo.Tests.Graphics;
using Kelvo.Timer;
using TestSupport;

namespace Kelvo.Tests.Map;

[Collection(EngineCollection.Name)]
public sealed class MapLineTests
{
    [Fact]
    public void TheCornerQuadReachesPastBothEndsAtTheTurnedDirections()
    {
        Assert.True(CornerQuad.TryBuild(new Vector2(0, 0), new Vector2(10, 0), 2f, out var quad));
        // Each corner lies 0.8509035 from its end point, turned 45 degrees off the line, which
        // makes c about 0.60 on both axes.
        float c = 0.8509035f * MathF.Sqrt(0.5f);
        AssertNear(new Vector2(-c, c), quad.StartLeft);
        AssertNear(new Vector2(-c, -c), quad.StartRight);
        AssertNear(new Vector2(10 + c, -c), quad.EndRight);
        AssertNear(new Vector2(10 + c, c), quad.EndLeft);
        // Equal end points give no direction, so the build reports false.
        Assert.False(CornerQuad.TryBuild(new Vector2(3, 4), new Vector2(3, 4), 2f, out _));
    }

    [Fact]
    public void AMarchLineLiesAlongItsRouteTilesOncePerWidthAndScrollsByTheFrameTime()
    {
        using var engine = new EngineScope();
        // The texture scrolls through a KelvoTimer, so the timer system must be running before
        // Init.
        KelvoTimer.Init();
        var line = new SceneObject("March").AddComponent<MarchLine>();
        line.Init(Vector3.Zero, new Vector3(0, 0, 10), 2f);
        // A yaw of 270 degrees turns the line's local x axis onto +z, the direction of the route.
        Assert.Equal(270f, line.Transform.LocalEulerAngles.Y, 3);
        var mesh = line.Mesh!;
        var world = mesh.Vertices.Select(line.Transform.TransformPoint).ToArray();
        // Vertices 0 and 2 form the start edge and 1 and 3 the end edge, so their midpoints must
        // be the route's two ends.
        AssertNear(Vector3.Zero, (world[0] + world[2]) / 2f);
        AssertNear(new Vector3(0, 0, 10), (world[1] + world[3]) / 2f);
        Assert.Equal(2f, Vector3.Distance(world[0], world[2]), 4);
        // One tile is as long as the line is wide: 10 / 2 = 5 repeats.
        Assert.Equal(new[] { 0f, 5f, 0f, 5f }, mesh.Uv.Select(uv => uv.X));
        Assert.Same(mesh, line.GetComponent<MeshFilter>()!.SharedMesh);

        engine.Step(0.25f);
        engine.Step(0.125f);
        // At the default speed u drops by 1 per second, so 0.25 + 0.125 s shift it by 0.375, while
        // v stays put.
        Assert.Equal(new[] { -0.375f, 4.625f, -0.375f, 4.625f }, mesh.Uv.Select(uv => uv.X));
        Assert.Equal(new[] { 0f, 0f, 1f, 1f }, mesh.Uv.Select(uv => uv.Y));

        line.SetSpeed(2f);
        // A second Init starts the scroll from zero: 0.25 s at speed 2 gives 0.5, with nothing
        // left of the earlier 0.375. It also must leave just one live timer.
        line.Init(Vector3.Zero, new Vector3(4, 0, 0), 1f);
        engine.Step(0.25f);
        Assert.Equal(new[] { -0.5f, 3.5f, -0.5f, 3.5f }, line.Mesh!.Uv.Select(uv => uv.X));
        Assert.Single(KelvoTimer.Instance!.Timers, t => !t.IsDestroy);
    }

    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(10f, 0f)]
    public void AMarchLineWithoutLengthOrWidthBuildsNothing(float length, float width)
    {
        using var engine = new EngineScope();
        KelvoTimer.Init();
        var line = new SceneObject("March").AddComponent<MarchLine>();
        line.Init(new Vector3(1, 0, 1), new Vector3(1 + length, 0, 1), width);
        Assert.Null(line.Mesh);
        Assert.Null(line.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.True(engine.Logs.Contains("draws nothing", LogType.Warning));
        // With no mesh built, recolouring and stepping still have to pass without an exception.
        line.ResetColor32(255, 0, 0, 255);
        engine.Step();
    }

    [Fact]
    public void WorkerRoutesBecomeOneMeshOfShortenedSegments()
    {
        using var engine = new EngineScope();
        var routes = new SceneObject("Workers").AddComponent<WorkerRouteLine>();
        routes.StartBuild(1, new[] { 0f, 0f, 4f, 0f, 4f, 3f });
        // The odd seventh value is reported and dropped. Of the three points left, the first two
        // coincide and yield no segment, so this route adds one quad to the two of route 1: 12
        // vertices and 18 indices in all.
        routes.StartBuild(2, new[] { 1f, 1f, 1f, 1f, 6f, 1f, 9f });
        Assert.True(engine.Logs.Contains("odd number of values", LogType.Error));
        routes.StartDraw();

        var mesh = routes.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(12, mesh.VertexCount);
        Assert.Equal(18, mesh.Triangles.Length);
        // Each segment is cut by 0.1 at both ends, so the one from 0 to 4 is built from 0.1 to
        // 3.9.
        Assert.True(CornerQuad.TryBuild(new Vector2(0.1f, 0), new Vector2(3.9f, 0), 0.3f, out var first));
        var expected = new[] { first.StartLeft, first.EndLeft, first.EndRight, first.StartRight };
        Assert.Equal(expected.Select(p => new Vector3(p, 0)), mesh.Vertices.Take(4));
        float l = Vector2.Distance(first.StartLeft, first.EndLeft);
        // u counts down from the quad's length at the start to 0 at the end, in world units rather
        // than a 0 to 1 share.
        Assert.Equal(new[] { new Vector2(l, 0), Vector2.Zero, new Vector2(0, 1), new Vector2(l, 1) }, mesh.Uv.Take(4));
        Assert.Equal(new[] { 8, 9, 10, 8, 10, 11 }, mesh.Triangles[12..]);
        Assert.All(mesh.Colors32, c => Assert.Equal(new Color32(0, 255, 0, 255), c));
        var renderer = routes.GetComponent<MeshRenderer>()!;
        Assert.Equal(SortingLayerDef.ID_WORLD, renderer.SortingLayerID);

        // Removing route 1 rebuilds the mesh without another StartDraw, leaving the single quad of
        // route 2.
        routes.Clean(1);
        Assert.Equal(4, routes.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
    }

    [Fact]
    public void ATerritoryIsAClosedLoopOfBandsOnOneSide()
    {
        using var engine = new EngineScope();
        var manor = new SceneObject("Manor").AddComponent<ManorSystem>();
        manor.Init(7);
        manor.StartBuild("mat_blue", 42);
        // Four points give four strips, since the last point is joined back to the first. Their x,
        // y become x, z in the mesh.
        foreach (var (x, y) in new[] { (0f, 0f), (10f, 0f), (10f, 10f), (0f, 10f) })
            manor.AddLinePoint(x, y);
        manor.EndBuild();

        Assert.Equal("42", manor.SceneObject.Name);
        var mesh = manor.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(16, mesh.VertexCount);
        Assert.Equal(24, mesh.Triangles.Length);
        // The first strip runs east: the band lies on +z (f = 0.15); the last runs from (0, 10) back to (0, 0), the band on +x.
        Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 0.15f), new Vector3(0, 0, 0.15f) }, mesh.Vertices[..4]);
        Assert.Equal(new[] { new Vector3(0, 0, 10), new Vector3(0, 0, 0), new Vector3(0.15f, 0, 0), new Vector3(0.15f, 0, 10) }, mesh.Vertices[12..]);
        // u is the strip's length, and v is 1 on the border line and 0 on the band's far edge.
        Assert.Equal(new[] { new Vector2(0, 1), new Vector2(10, 1), new Vector2(10, 0), new Vector2(0, 0) }, mesh.Uv[12..]);
        Assert.Equal(new[] { 12, 13, 14, 14, 15, 12 }, mesh.Triangles[18..]);
        Assert.Equal(7, manor.GetComponent<MeshRenderer>()!.SortingOrder);

        // StartBuild drops the earlier points. An x difference of 0.001 is enough for the strip
        // not to count as vertical, so its band is offset along z: 5 + 0.15 = 5.15.
        manor.StartBuild("mat_blue", 43);
        manor.AddLinePoint(0f, 0f);
        manor.AddLinePoint(0.001f, 5f);
        manor.EndBuild();
        var almostVertical = manor.GetComponent<MeshFilter>()!.SharedMesh!.Vertices;
        Assert.Equal(new Vector3(0.001f, 0, 5.15f), almostVertical[2]);
    }

    [Fact]
    public void TileKeysDecodeToTheirCoordinates()
    {
        // Both coordinates are shifted by 1000 to avoid negative parts: (2, 999) becomes 1002 *
        // 10000 + 1999 = 10021999. Key 0 therefore decodes to x = -1000.
        int key = (2 + 1000) * 10000 + (999 + 1000);
        Assert.Equal(2, ManorSystem.GetPosX(key));
        Assert.Equal(999, ManorSystem.GetPosY(key));
        Assert.Equal(-1000, ManorSystem.GetPosX(0));
    }

    /// <summary>
    /// OnPopulateMesh can't be called from the test itself, so the subclass opens it up and returns
    /// what was drawn.
    /// </summary>
    private sealed class ProbeSheet : DrawSheet
    {
        public (List<UIVertex> Vertices, int[] Triangles) Build()
        {
            var vh = new VertexHelper();
            OnPopulateMesh(vh);
            return MeshProbe.Read(vh);
        }
    }

    private sealed class ProbePoints : DrawPoints
    {
        public (List<UIVertex> Vertices, int[] Triangles) Build()
        {
            var vh = new VertexHelper();
            OnPopulateMesh(vh);
            return MeshProbe.Read(vh);
        }
    }

    /// <summary>
    /// The canvas gets its scale before the graphic is added beneath it, so the graphic can use the
    /// scale from the start.
    /// </summary>
    private static T OnCanvas<T>(float scale) where T : Component
    {
        var canvasObject = SceneObject.CreateUI("Canvas");
        canvasObject.AddComponent<Canvas>().ScaleFactor = scale;
        return SceneObject.CreateUI("Graphic", canvasObject.Transform).AddComponent<T>();
    }

    /// <summary>
    /// Two rows and three columns need 3 + 4 = 7 line quads, and a background adds one more.
    /// </summary>
    [Theory]
    [InlineData(true, 8)]
    [InlineData(false, 7)]
    public void AGridSheetHasRowPlusOneAndColumnPlusOneLinesAndLaysItsCellsBetweenThem(bool background, int quads)
    {
        using var engine = new EngineScope();
        var sheet = OnCanvas<ProbeSheet>(2f);
        var red = new Color(1, 0, 0, 1);
        var blue = new Color(0, 0, 1, 1);
        if (background)
            sheet.Init(2, 3, 40f, 20f, 1f, red, blue);
        else
            sheet.Init(2, 3, 40f, 20f, 1f, red);
        var (vertices, triangles) = sheet.Build();

        Assert.Equal(quads * 4, vertices.Count);
        Assert.Equal(quads * 6, triangles.Length);
        // The thickness of 1 is multiplied by the canvas scale of 2.
        Assert.Equal(2f, sheet.Thickness);
        // The size is 3 * 40 + 2 * 2 = 124 by 2 * 20 + 2 = 42, counting the gaps between cells.
        // The lines start half a thickness further out, at -(124 + 2) / 2 = -63 and -(42 + 2) / 2
        // = -22.
        Assert.Equal(new Vector2(-63, -22), sheet.StartPosition);
        Assert.Equal(new Vector2(124, 42), sheet.RectTransform.Rect.Size);
        var grid = sheet.GetComponent<GridLayoutGroup>()!;
        Assert.Equal((new Vector2(40, 20), new Vector2(2, 2)), (grid.CellSize, grid.Spacing));
        Assert.Equal(124f, sheet.GetComponent<LayoutElement>()!.PreferredWidth);
        var frame = Color32.FromColor(red);
        if (background)
        {
            // The background quad comes first in the mesh, so the lines are drawn over it.
            Assert.Equal(new Vector3(-63, -22, 0), vertices[0].Position);
            Assert.Equal(new Vector3(63, 22, 0), vertices[2].Position);
            Assert.All(vertices.Take(4), v => Assert.Equal(Color32.FromColor(blue), v.Color));
        }
        Assert.All(vertices.Skip(background ? 4 : 0), v => Assert.Equal(frame, v.Color));
        Assert.Equal(vertices.Count - 1, triangles[^1]);
    }

    [Fact]
    public void PointSegmentsBlendTheirEndColoursAndForgiveMissingValues()
    {
        using var engine = new EngineScope();
        var points = OnCanvas<ProbePoints>(1f);
        // Nine values make four points and a leftover 7, and twelve colour values cover three of
        // those points. Points are taken two by two as separate segments, so the result is two
        // quads, the second running from green to the default white.
        points.Init(new[] { 0f, 0f, 10f, 0f, 0f, 5f, 0f, 9f, 7f }, new[] { 1f, 0f, 0f, 1f, 0f, 0f, 1f, 1f, 0f, 1f, 0f, 1f }, 2f);
        Assert.True(engine.Logs.Contains("do not make whole pairs", LogType.Error));
        Assert.True(engine.Logs.Contains("points without a colour are white", LogType.Warning));
        var (vertices, triangles) = points.Build();

        Assert.Equal(8, vertices.Count);
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7 }, triangles);
        Assert.Equal(new[] { Red, Red, Blue, Blue, Green, Green, White, White }, vertices.Select(v => v.Color));
        Assert.All(vertices, v => Assert.Equal(Vector2.Zero, v.Uv0));
    }

    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 White = Color32.White;

    /// <summary>
    /// Turned and scaled points carry rounding errors, so the distance between them is checked
    /// against a small tolerance.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) => Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"{actual}, expected {expected}");

    private static void AssertNear(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{actual}, expected {expected}");
}
