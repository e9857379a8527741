using System.Numerics;
using System.Text.Json;
using Engine;
using Kelvo.Map;
using Ombrel;

namespace MapTools;

/// <summary>
/// The city route design scene: route flags under a <see cref="CityAreaRouteEditor"/>, in the file's order, at
/// their positions of the city's x/y plane and joined to the flags they name:
/// <code>{ "flags": [ { "name": "gate", "position": [0, -4], "relations": ["road_1"] } ] }</code>
/// </summary>
public static class RouteDesign
{
    /// <summary>Writes the city route tables the editor makes of the design as a Lua file.</summary>
    public static bool Run(string designPath, string outputPath, TextWriter output)
    {
        var design = DesignJson.Load(designPath);
        using var scene = new DesignScene(output);
        var editor = Build(design);
        scene.Step();
        string source = editor.GetRelations();
        string folder = Path.GetDirectoryName(Path.GetFullPath(outputPath))!;
        bool saved = OmbFileUtil.SaveTextToFile(folder, Path.GetFileName(outputPath), source);
        output.WriteLine($"{editor.Flags().Length} route points -> {outputPath}");
        return saved && scene.Errors == 0;
    }

    public static CityAreaRouteEditor Build(JsonElement design)
    {
        var editor = new SceneObject("CityRoutes").AddComponent<CityAreaRouteEditor>();
        var entries = design.Array("flags");
        var flags = new Dictionary<string, AreaRouteFlag>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            string name = entry.String("name");
            if (flags.ContainsKey(name))
                throw new DesignException($"the route point \"{name}\" is named twice");
            var position = entry.Numbers("position", 2, new[] { 0f, 0f });
            var obj = new SceneObject(name);
            obj.Transform.SetParent(editor.Transform, false);
            obj.Transform.LocalPosition = new Vector3(position[0], position[1], 0f);
            flags[name] = obj.AddComponent<AreaRouteFlag>();
        }
        foreach (var entry in entries)
        {
            var flag = flags[entry.String("name")];
            foreach (var related in entry.Array("relations"))
            {
                if (related.ValueKind != JsonValueKind.String)
                    throw new DesignException($"the relations of \"{flag.SceneObject.Name}\" must be names");
                string relatedName = related.GetString()!;
                if (!flags.TryGetValue(relatedName, out var target))
                    throw new DesignException($"the route point \"{flag.SceneObject.Name}\" is joined to \"{relatedName}\", which is not a route point");
                flag.m_relation.Add(target);
            }
        }
        return editor;
    }
}
