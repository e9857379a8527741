/*
 * Checks how VertexHelper gathers vertices and triangle indices and hands them to a Mesh, with no
 * engine running. Each test fills a helper by one of its ways in, single vertices, quads, bulk
 * quads or streams, then reads back through FillMesh, GetUIVertex or GetUIVertexStream. Several
 * tests add a lone vertex first, so that quad indices which fail to start from the current vertex
 * count show up.
 */
using System.Numerics;

namespace Engine.Tests.UI;

public sealed class VertexHelperTests
{
    /// <summary>
    /// The texture coordinates repeat the position, so one pair of numbers tells where both should
    /// end up, and a NaN given here spoils both.
    /// </summary>
    private static UIVertex V(float x, float y) => new(new Vector3(x, y, 0), Color32.White, new Vector2(x, y));

    [Fact]
    public void AQuadBecomesTrianglesZeroOneTwoAndTwoThreeZero()
    {
        var vh = new VertexHelper();
        // Takes index 0, so the quad's corners become 1 to 4 and its triangles (1, 2, 3) and (3,
        // 4, 1). Without it, indices counted from zero would pass unnoticed.
        vh.AddVert(V(9, 9));
        vh.AddUIVertexQuad(new[] { V(0, 0), V(0, 1), V(1, 1), V(1, 0) });
        var mesh = new Mesh();
        vh.FillMesh(mesh);

        Assert.Equal(5, vh.CurrentVertCount);
        Assert.Equal(new[] { 1, 2, 3, 3, 4, 1 }, mesh.Triangles);
        Assert.Equal(new Vector3(1, 1, 0), mesh.Vertices[3]);
    }

    [Fact]
    public void VerticesCanBeReadAndRewritten()
    {
        var vh = new VertexHelper();
        vh.AddVert(new Vector3(1, 2, 3), new Color32(10, 20, 30, 40), new Vector2(0.5f, 0.25f));
        var vertex = UIVertex.Simple;
        vh.PopulateUIVertex(ref vertex, 0);
        Assert.Equal(new Vector3(1, 2, 3), vertex.Position);
        Assert.Equal(new Color32(10, 20, 30, 40), vertex.Color);

        // Changes X alone on the vertex that was read. Y and Z must come back as 2 and 3, which
        // shows that the whole vertex went out and in again.
        vertex.Position.X = 7;
        vertex.Color = Color32.White;
        vh.SetUIVertex(vertex, 0);
        Assert.Equal(new Vector3(7, 2, 3), vh.GetUIVertex(0).Position);
        Assert.Equal(Color32.White, vh.GetUIVertex(0).Color);
    }

    [Fact]
    public void NaNNeverReachesAVertexAndBadTrianglesAreRefused()
    {
        var vh = new VertexHelper();
        vh.AddVert(new Vector3(float.NaN, 1, float.PositiveInfinity), Color32.White, new Vector2(float.NaN, 0));
        // The bad values go in by both routes, adding and overwriting. One bad component makes the
        // whole position zero: (1, NaN, 0) reads back as (0, 0, 0), not as (1, 0, 0).
        vh.SetUIVertex(new UIVertex(new Vector3(1, float.NaN, 0), Color32.White, Vector2.Zero), 0);
        // There is one vertex, so index 5 points past the end. The whole triangle is dropped, its
        // two valid indices included.
        vh.AddTriangle(0, 0, 5);

        Assert.Equal(Vector3.Zero, vh.GetUIVertex(0).Position);
        Assert.Equal(0, vh.CurrentIndexCount);
    }

    [Fact]
    public void QuadsAddedInBulkAreMovedRecolouredAndKeptFinite()
    {
        var vh = new VertexHelper();
        vh.AddVert(V(9, 9));
        var red = new Color32(255, 0, 0, 255);
        // Nine vertices make two quads and one left over. The ninth is ignored, so with the lone
        // vertex the count is 1 + 8 = 9.
        var quads = new[] { V(0, 0), V(0, 1), V(1, 1), V(1, 0), V(2, 0), V(2, float.NaN), V(3, 1), V(3, 0), V(7, 7) }
            .Select(v => new Vertex(v.Position, v.Color, v.Uv0)).ToArray();
        vh.AddQuads(quads, 2f, new Vector3(10, 0, 0), red);
        var mesh = new Mesh();
        vh.FillMesh(mesh);

        Assert.Equal(9, vh.CurrentVertCount);
        Assert.Equal(new[] { 1, 2, 3, 3, 4, 1, 5, 6, 7, 7, 8, 5 }, mesh.Triangles);
        // Input vertex n lands at index n + 1. Scale comes before offset: (1, 1) times 2 plus (10,
        // 0) is (12, 2).
        Assert.Equal(new Vector3(12, 2, 0), vh.GetUIVertex(3).Position);
        // The vertex with the NaN is set to plain zero, without the offset, and its texture
        // coordinates, which hold the same NaN, go to zero too.
        Assert.Equal(Vector3.Zero, vh.GetUIVertex(6).Position);
        Assert.Equal(Vector2.Zero, vh.GetUIVertex(6).Uv0);
        Assert.Equal(new Vector3(14, 0, 0), vh.GetUIVertex(5).Position);
        // The colour passed in replaces that of the eight bulk vertices and leaves the vertex
        // added before them white.
        Assert.All(Enumerable.Range(1, 8), i => Assert.Equal(red, vh.GetUIVertex(i).Color));
        Assert.Equal(Color32.White, vh.GetUIVertex(0).Color);
    }

    /// <summary>
    /// One helper is used three times with Clear between, because quad indices left in its buffer
    /// by an earlier use may be reused. The middle round writes a different triangle over the first
    /// three, so stale entries would show in the last round.
    /// </summary>
    [Fact]
    public void QuadTrianglesStayRightWhenAReusedHelperMixesQuadsAndOtherTriangles()
    {
        var vh = new VertexHelper();
        var quads = Enumerable.Range(0, 12).Select(i => new Vertex(new Vector3(i, 0, 0), Color32.White, Vector2.Zero)).ToArray();
        int[] Triangles()
        {
            // A new mesh for each reading, so indices of an earlier round cannot be mistaken for
            // those of this one.
            var mesh = new Mesh();
            vh.FillMesh(mesh);
            return mesh.Triangles.ToArray();
        }

        vh.AddQuads(quads, 1f, Vector3.Zero);
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4, 8, 9, 10, 10, 11, 8 }, Triangles());

        // Other triangles over the first indices, then quads after an odd vertex.
        vh.Clear();
        vh.AddVert(V(0, 0));
        vh.AddVert(V(1, 0));
        vh.AddVert(V(0, 1));
        vh.AddTriangle(0, 2, 1);
        // Three vertices are already in, so this quad starts at vertex 3, which is no multiple of
        // four: 3, 4, 5 and 5, 6, 3.
        vh.AddQuads(quads.AsSpan(0, 4), 1f, Vector3.Zero);
        Assert.Equal(new[] { 0, 2, 1, 3, 4, 5, 5, 6, 3 }, Triangles());

        // Quads from the start again: every index is written anew where the pattern was overwritten.
        vh.Clear();
        vh.AddQuads(quads.AsSpan(0, 8), 1f, Vector3.Zero);
        // The second batch continues at vertex 8, so two calls must give the same list as the
        // single call with twelve vertices did.
        vh.AddQuads(quads.AsSpan(8, 4), 1f, Vector3.Zero);
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4, 8, 9, 10, 10, 11, 8 }, Triangles());
    }

    [Fact]
    public void TheStreamListsTrianglesVertexByVertex()
    {
        var vh = new VertexHelper();
        vh.AddUIVertexStream(new[] { V(0, 0), V(0, 1), V(1, 1) }, new[] { 0, 1, 2 });
        // This stream brings no indices: its three vertices form a triangle in the order given.
        // Reading the stream back follows the indices, so both ways of adding give the same flat
        // list.
        vh.AddUIVertexTriangleStream(new[] { V(5, 5), V(5, 6), V(6, 6) });
        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        Assert.Equal(new[] { 0f, 0f, 1f, 5f, 5f, 6f }, stream.Select(v => v.Position.X));
    }
}
