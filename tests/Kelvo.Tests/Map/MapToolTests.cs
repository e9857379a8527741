/*
 * Covers the map editing tools: footprint shapes, route tables, the route net, ear clipping,
 * collider meshes and cell markers. Most tests build a small scene in code, let a component work
 * either through engine frames or by a direct call, and compare its result and log with values
 * worked out by hand. The route tests share the Routes helper, and one of them runs the generated
 * source in a real Lua host. The polygon cases are a table that drives a single theory.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Kelvo.Map;
using Kelvo.Scripting;
using Kelvo.UI;
using TestSupport;

namespace Kelvo.Tests.Map;

/// <summary>
/// Being in the engine collection keeps xUnit from running this class at the same time as the
/// others in it. The log searched by a test belongs to that test's own engine.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class MapToolTests : IDisposable
{
    private readonly EngineScope m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    [Fact]
    public void ThreeConnectedCellsTakeSixShapesKeyedByPowersOfTen()
    {
        var shapes = FootprintShapes.Find();
        Assert.Equal(6, shapes.Count);
        // Cells of the 3 by 3 grid are numbered row by row, and a key adds 10 to the power of each
        // number: 0, 1, 2 give 1 + 10 + 100 = 111, and 0, 3, 4 give 1 + 1000 + 10000 = 11001.
        Assert.Equal(new[] { 0, 1, 2 }, shapes[111].Order());
        Assert.Equal(new[] { 0, 3, 4 }, shapes[11001].Order());
        Assert.Equal(11001, FootprintShapes.Key(new[] { 0, 3, 4 }));
        // Cells 0, 4 and 8 touch just at their corners. Cells 2 and 3 follow each other in number
        // but lie in different rows, so neither set is connected.
        Assert.DoesNotContain(FootprintShapes.Key(new[] { 0, 4, 8 }), shapes.Keys);
        Assert.DoesNotContain(FootprintShapes.Key(new[] { 2, 3, 4 }), shapes.Keys);

        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var manage = SceneObject.CreateUI("Shapes", canvas.Transform).AddComponent<GridManage>();
        m_Engine.Step();
        Assert.True(m_Engine.Logs.Contains("数量:6"));
        var items = manage.GetComponentsInChildren<GridItem>();
        Assert.Equal(6, items.Length);
        var row = items.Single(i => i.SceneObject.Name == "Shape111");
        Assert.Equal(new[] { true, true, true, false, false, false, false, false, false }, row.Cells.Select(c => c.Color == GridItem.ShapeColor));
        string table = manage.ExportData();
        // The table lists the keys in the dictionary's own enumeration order, so both sides rely
        // on Find giving the same order again.
        Assert.Equal("new int[]{" + string.Join(",", shapes.Keys) + "},", table);
        Assert.True(m_Engine.Logs.Contains(table));
    }

    /// <summary>
    /// Flags become children of the editor in the order given, and their ids in the tables are that
    /// position counted from 1, as Lua does.
    /// </summary>
    private static (CityAreaRouteEditor Editor, AreaRouteFlag[] Flags) Routes(params (string Name, float X, float Y)[] flags)
    {
        var editor = new SceneObject("Routes").AddComponent<CityAreaRouteEditor>();
        var made = flags.Select(f =>
        {
            var obj = new SceneObject(f.Name);
            obj.Transform.SetParent(editor.Transform, false);
            obj.Transform.Position = new Vector3(f.X, f.Y, 0);
            return obj.AddComponent<AreaRouteFlag>();
        }).ToArray();
        return (editor, made);
    }

    [Fact]
    public void RouteRelationsAreMadeMutualInTheOrderTheyAreMet()
    {
        var (editor, flags) = Routes(("a", 0, 0), ("b", 1, 0), ("c", 1, 1));
        flags[0].m_relation.Add(flags[1]);
        flags[1].m_relation.Add(flags[2]);
        // This flag is not under the editor, so it has no id and is written as 0.
        var outsider = new SceneObject("outsider").AddComponent<AreaRouteFlag>();
        flags[2].m_relation.Add(outsider);

        // Going through a first gives a the 2 and b the 1. Then b adds 3 to itself and 2 to c, and
        // c adds the outsider's 0. That is why b holds 1 before 3 although its own relation is to
        // c.
        var lists = editor.Relations();
        Assert.Equal(new[] { 2 }, lists[0]);
        Assert.Equal(new[] { 1, 3 }, lists[1]);
        Assert.Equal(new[] { 2, 0 }, lists[2]);
        string source = editor.GetRelations();
        Assert.StartsWith("CityDef.RoutePointsName = {\n\t[1] = \"a\", \n\t[2] = \"b\", \n\t[3] = \"c\", \n}\nCityDef.RoutePoints = {\n\t0, 0,\n\t1, 0,\n\t1, 1,\n}\nCityDef.RouteMap = {\n\t[1] = {2, },\n\t[2] = {1, 3, },\n\t[3] = {2, 0, },\n}\nCityDef.RoutePointsNameMap", source);
        Assert.EndsWith(CityAreaRouteEditor.TAIL, source);
    }

    [Fact]
    public void TheRouteTablesRunAsLuaWhateverTheNamesAndTheCulture()
    {
        var culture = CultureInfo.CurrentCulture;
        // German writes 2.5 as 2,5. In a Lua table that comma would split one coordinate into two
        // entries and shift the ones after it.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            // The names hold what could end a Lua string early: a quote, a line break, closing
            // long brackets and a backslash at the end. They must come back unchanged.
            var (editor, flags) = Routes(("gate \"north\"\n]] os.exit()", 2.5f, -1.25f), ("z_wall\\", 3.5f, -1.25f), ("road", 1e-7f, 4f));
            flags[0].m_relation.Add(flags[1]);
            flags[2].m_relation.Add(flags[0]);
            using var lua = new LuaHost();
            var results = lua.DoString("CityDef = {}\n" + editor.GetRelations() + @"
                return CityDef.RoutePointsName[1], CityDef.RoutePointGetX(1), CityDef.RoutePointGetY(2), CityDef.ObstaclesMap[2],
                    CityDef.RoutePointsNameMap['road'], #CityDef.RouteMap[1], CityDef.RoutePointGetX(3)")!;
            // RouteMap[1] has two entries because road's relation to the first flag is made
            // mutual. Lua integers arrive as long and fractions as double; rounding to 9 places
            // removes the error left by widening the float 1e-7.
            Assert.Equal(new object?[] { "gate \"north\"\n]] os.exit()", 2.5, -1.25, "z_wall\\", 3L, 2L, 1e-7 }, results.Select(r => r is double d ? Math.Round(d, 9) : r));
        }
        finally
        {
            // The culture belongs to the thread, which later tests may use, so it is put back even
            // when an assertion fails.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void MissingRelationsAreNamedOnceWhileEditingAndTrimmedAway()
    {
        var (editor, flags) = Routes(("a", 0, 0), ("b", 1, 0));
        flags[0].m_relation.Add(null);
        flags[0].m_relation.Add(flags[1]);
        // Three frames run but one message is expected: the missing relation is reported once, not
        // once a frame.
        m_Engine.RunFrames(3);
        Assert.Single(m_Engine.Logs.Messages(LogType.Error), m => m.EndsWith("a" + CityAreaRouteEditor.LOG_CHECK_RELATION, StringComparison.Ordinal));
        Assert.Equal((new Vector3(0, 0, 0), new Vector3(1, 0, 0)), Assert.Single(editor.RelationLines()));

        editor.TrimRelations();
        // Trimming changes the flag's own list, while RelationLines above merely passed over the
        // null entry.
        Assert.Equal(new AreaRouteFlag?[] { flags[1] }, flags[0].m_relation);
        Assert.Equal(new[] { 2 }, editor.Relations()[0]);
    }

    [Fact]
    public void TheRouteNetJoinsPointsNoFartherApartThanACellsDiagonal()
    {
        var net = new SceneObject("Net").AddComponent<CityRouteEditor>();
        foreach (var (x, y) in new[] { (0f, 0f), (1f, 0f), (1f, 1f), (3f, 0f), (1f, 0f) })
        {
            var point = new SceneObject("p");
            point.Transform.SetParent(net.Transform, false);
            point.Transform.LocalPosition = new Vector3(x, y, 0);
        }
        var lines = net.CollectLines();
        // The three lines are the sides and the diagonal between (0, 0), (1, 0) and (1, 1), at
        // lengths 1, 1 and about 1.41. The point at x = 3 is at least 2 away from the rest, and
        // the second (1, 0) adds no line.
        Assert.Equal(3, lines.Count);
        Assert.DoesNotContain(lines, l => l.From.X == 3f || l.To.X == 3f);
    }

    /// <summary>
    /// A simple path of n points gives n - 2 triangles, also when it runs clockwise or has a point
    /// in the middle of a side. A count of -1 means that the exact number is not fixed, just that
    /// it falls short of n - 2.
    /// </summary>
    public static TheoryData<string, Vector2[], int, bool> Polygons => new()
    {
        { "square", new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 2), new Vector2(0, 2) }, 2, false },
        { "clockwise L", new[] { new Vector2(0, 0), new Vector2(0, 3), new Vector2(1, 3), new Vector2(1, 1), new Vector2(3, 1), new Vector2(3, 0) }, 4, false },
        { "collinear corner", new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(2, 0), new Vector2(2, 2), new Vector2(0, 2) }, 3, false },
        { "all on a line", new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(2, 0) }, 0, true },
        { "crossing itself", new[] { new Vector2(0, 0), new Vector2(4, 4), new Vector2(4, 0), new Vector2(0, 4), new Vector2(2, 6), new Vector2(-2, 6) }, -1, true },
    };

    [Theory]
    [MemberData(nameof(Polygons))]
    public void EarClippingFillsSimplePathsAndEndsOnBrokenOnes(string what, Vector2[] path, int triangles, bool warned)
    {
        var indices = EarClipping.Triangulate(path);
        if (triangles >= 0)
            Assert.Equal(triangles * 3, indices.Length);
        else
            Assert.True(indices.Length / 3 < path.Length - 2, what);
        Assert.Equal(warned, m_Engine.Logs.Contains("EarClipping", LogType.Warning));
        if (triangles > 0)
        {
            // The count alone would not notice wrongly chosen corners, so the triangle areas must
            // also add up to the path's area. For the L that is 3 + 2 = 5. Abs makes the winding
            // irrelevant.
            float area = 0f;
            for (int i = 0; i < indices.Length; i += 3)
                area += MathF.Abs(EarClipping.SignedArea(new[] { path[indices[i]], path[indices[i + 1]], path[indices[i + 2]] }));
            Assert.Equal(MathF.Abs(EarClipping.SignedArea(path)), area, 3);
        }
    }

    [Fact]
    public void AColliderPathBecomesAMeshWithCoordinatesOverItsSize()
    {
        var obj = new SceneObject("Lake");
        obj.AddComponent<PolygonCollider2D>().SetPath(0, new[] { new Vector2(0, 0), new Vector2(4, 0), new Vector2(4, 2), new Vector2(0, 2) });
        var draw = obj.AddComponent<DrawCollider2DMesh>();
        draw.zPosition = -1f;
        m_Engine.Step();
        var mesh = obj.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(new[] { new Vector3(0, 0, -1), new Vector3(4, 0, -1), new Vector3(4, 2, -1), new Vector3(0, 2, -1) }, mesh.Vertices);
        // Texture coordinates are the offset from the lowest corner divided by the size, so (4, 2)
        // in a 4 by 2 box becomes (1, 1).
        Assert.Equal(new[] { Vector2.Zero, new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) }, mesh.Uv);
        Assert.Equal(6, mesh.Triangles.Length);

        var flat = new SceneObject("Flat");
        // With the three points in one place the size is zero on both axes. The coordinates must
        // then be zero and not the NaN of 0 / 0.
        flat.AddComponent<PolygonCollider2D>().SetPath(0, new[] { new Vector2(1, 3), new Vector2(1, 3), new Vector2(1, 3) });
        var flatMesh = flat.AddComponent<DrawCollider2DMesh>().Build()!;
        Assert.All(flatMesh.Uv, uv => Assert.Equal(Vector2.Zero, uv));
    }

    [Fact]
    public void MarkersLabelTheBannedCellsTheBlackLandAndTheBorder()
    {
        var template = new SceneObject("Marker");
        template.AddComponent<RichTextMesh>();
        var points = new SceneObject("Points").AddComponent<CreatePoint>();
        points.copyItem = template;
        m_Engine.Step();

        var markers = points.Transform.Children;
        // The two long sides leave out their end cells, 960 - 2 = 958, because the short sides
        // already hold the corners.
        int border = 2 * 640 + 2 * 958;
        // The black land is a 51 by 51 square around the 11 by 11 banned one, whose 121 cells are
        // taken off so that they are not counted twice.
        Assert.Equal(121 + (51 * 51 - 121) + border, markers.Count);
        var ban = points.Transform.Find("320,480")!;
        Assert.Equal(new Vector3(2 * (480 - 320), 0, 320 + 480 + 1), ban.LocalPosition);
        Assert.Equal(("320-480", CreatePoint.BanColor), (ban.SceneObject.GetComponent<RichTextMesh>()!.Text, ban.SceneObject.GetComponent<RichTextMesh>()!.Color));
        Assert.Equal(CreatePoint.BlackLandColor, points.Transform.Find("295,455")!.SceneObject.GetComponent<RichTextMesh>()!.Color);
        Assert.Equal(CreatePoint.BORDER_TEXT, points.Transform.Find("639,959")!.SceneObject.GetComponent<RichTextMesh>()!.Text);
    }
}
