/*
 * Reads vertex, UV, colour and index lists from JSON into arrays, checks them against each other
 * and hands a Mesh to the writer. Points and Index reject malformed entries one at a time, while
 * Write does the checks that need the vertex count. Nothing is added to the bundle until these
 * have passed.
 */
using System.Numerics;
using System.Text.Json;
using Engine;

namespace Pack;

/// <summary>
/// A mesh (".mesh.json"): { "vertices": [[x, y, z], ...], "uv": [[u, v], ...], "colors": ["#rrggbbaa", ...],
/// "triangles": [0, 1, 2, ...] }; the UVs and colours, when given, have one entry per vertex, and every
/// index names a vertex.
/// </summary>
public sealed class MeshUnit : FileUnit
{
    public MeshUnit(SourceFile file) : base(file, ".mesh")
    {
    }

    public override void Write(BundleWriter writer, PackContext context)
    {
        var definition = Json.Parse(File);
        var vertices = Points(definition, "vertices", 3).Select(v => new Vector3(v[0], v[1], v[2])).ToArray();
        if (vertices.Length == 0)
            throw new PackException("\"vertices\" lists no vertex");
        var uvs = Points(definition, "uv", 2).Select(v => new Vector2(v[0], v[1])).ToArray();
        var colors = definition.Array("colors").Select(c => Color32.FromColor(c.Colour())).ToArray();
        var triangles = definition.Array("triangles").Select(Index).ToArray();
        if (uvs.Length is not 0 && uvs.Length != vertices.Length || colors.Length is not 0 && colors.Length != vertices.Length)
            throw new PackException($"\"uv\" and \"colors\" need one entry for each of the {vertices.Length} vertices");
        // With 4 vertices, [0, 1, 2, 0, 2, 3] passes as two triangles; an index of 4 or a seventh
        // entry is refused.
        if (triangles.Length % 3 != 0 || triangles.Any(i => i < 0 || i >= vertices.Length))
            throw new PackException($"\"triangles\" must be whole triangles of indices below {vertices.Length}");
        var mesh = new Mesh(File.FileName);
        mesh.SetVertices(vertices);
        mesh.SetUvs(uvs);
        mesh.SetColors(colors);
        mesh.SetTriangles(triangles);
        writer.AddMesh(AssetPath, mesh);
    }

    /// <summary>
    /// Runs lazily, so a bad entry throws when Write calls ToArray. The size check is what lets
    /// Write index v[0] to v[size - 1].
    /// </summary>
    private static IEnumerable<float[]> Points(JsonElement definition, string name, int size) =>
        definition.Array(name).Select(point =>
        {
            var values = point.ValueKind == JsonValueKind.Array ? point.EnumerateArray().Where(v => v.ValueKind == JsonValueKind.Number).Select(v => (float)v.GetDouble()).ToArray() : [];
            if (values.Length != size || !values.All(float.IsFinite))
                throw new PackException($"every entry of \"{name}\" is an array of {size} numbers");
            return values;
        });

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on a non-number. Fractions such as 1.5
    /// are refused here, negatives later by the range check in Write.
    /// </summary>
    private static int Index(JsonElement value) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int index) ? index : throw new PackException("\"triangles\" holds whole numbers only");
}
