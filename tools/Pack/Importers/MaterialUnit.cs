/*
 * Builds an engine material from its JSON description and hands it to the bundle writer. Each
 * optional section is read through Members and applied to the material. Textures are not loaded:
 * each slot gets a small placeholder object, which the writer's callback translates into a
 * reference to the packed asset.
 */
using System.Numerics;
using System.Text.Json;
using Engine;

namespace Pack;

/// <summary>
/// A material (".mat.json"): { "shader": "UI/Default", "renderQueue": 3000, "floats": {...},
/// "vectors": {...}, "colors": {"_Color": "#ffffff"}, "textures": {"_MainTex": "art/ground/tex_ground"} };
/// textures are packed assets named by path.
/// </summary>
public sealed class MaterialUnit : FileUnit
{
    public MaterialUnit(SourceFile file) : base(file, ".mat")
    {
    }

    public override void Write(BundleWriter writer, PackContext context)
    {
        var definition = Json.Parse(File);
        var material = new Material(new Shader(definition.String("shader", Shader.DefaultName))) { RenderQueue = definition.Int("renderQueue", 3000) };
        foreach (var (name, value) in Members(definition, "floats"))
            material.SetFloat(name, (float)value.GetDouble());
        foreach (var (name, value) in Members(definition, "vectors"))
        {
            // Pads with zeros and cuts at four: [1, 0.5] becomes (1, 0.5, 0, 0), and a fifth
            // number is dropped.
            var v = value.EnumerateArray().Select(n => (float)n.GetDouble()).Concat(new float[4]).Take(4).ToArray();
            material.SetVector(name, new Vector4(v[0], v[1], v[2], v[3]));
        }
        foreach (var (name, value) in Members(definition, "colors"))
            material.SetColor(name, value.Colour());
        // Keys are compared by identity, so two slots naming the same path keep separate entries.
        var textures = new Dictionary<Texture, AssetReference>(ReferenceEqualityComparer.Instance);
        foreach (var (name, value) in Members(definition, "textures"))
        {
            var standIn = new Texture2D(1, 1, value.GetString() ?? string.Empty);
            textures[standIn] = context.Reference(value.GetString() ?? string.Empty);
            material.SetTexture(name, standIn);
        }
        writer.AddMaterial(AssetPath, material, t => textures.TryGetValue(t, out var r) ? r : null);
    }

    /// <summary>
    /// A missing section counts as empty, so a material needs to list only what it sets; a section
    /// of another JSON kind is refused.
    /// </summary>
    private static IEnumerable<(string Name, JsonElement Value)> Members(JsonElement definition, string name)
    {
        var section = definition.Get(name);
        if (section == null)
            return Array.Empty<(string, JsonElement)>();
        if (section.Value.ValueKind != JsonValueKind.Object)
            throw new PackException($"\"{name}\" must be an object");
        return section.Value.EnumerateObject().Select(p => (p.Name, p.Value)).ToList();
    }
}
