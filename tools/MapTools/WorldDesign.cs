using System.Numerics;
using System.Text.Json;
using Engine;
using Kelvo.Map;

namespace MapTools;

/// <summary>
/// The world data design scene: a <see cref="MapResourceGenerate"/> with its counts, seed and catalogues, whose
/// templates are objects marked as trees, hills or water, read from a design file:
/// <code>
/// { "seed": 7, "worldTreeCount": 1000, "blackTreeCount": 1000, "hillCount": 1000, "waterCount": 1000,
///   "worldTrees": [ { "name": "tree_pine", "type": 0, "weight": 3, "scale": 4 } ],
///   "blackTrees": [ ... ], "hills": [ { "name": "hill", "type": 0, "weight": 2, "size": [3, 3] } ], "waters": [ ... ] }
/// </code>
/// </summary>
public static class WorldDesign
{
    private const int MAX_COUNT = 100_000;

    /// <summary>Generates the world and writes tree.gd, hill.gd and water.gd into <paramref name="dataFolder"/> and data.csv into <paramref name="banFolder"/>.</summary>
    public static bool Run(string designPath, string dataFolder, string banFolder, TextWriter output)
    {
        var design = DesignJson.Load(designPath);
        using var scene = new DesignScene(output);
        var generator = Build(design);
        scene.Step();
        bool done = generator.Generate() && generator.Export(dataFolder, banFolder);
        return done && scene.Errors == 0;
    }

    /// <summary>The generator and its templates in the current scene, as the design describes them.</summary>
    public static MapResourceGenerate Build(JsonElement design)
    {
        var templates = new SceneObject("Templates");
        templates.SetActive(false);
        var generator = new SceneObject("WorldDesign").AddComponent<MapResourceGenerate>();
        generator.Seed = (ulong)design.Int("seed", 7, 0, int.MaxValue);
        generator.WorldTreeCount = design.Int("worldTreeCount", 1000, 0, MAX_COUNT);
        generator.BlackTreeCount = design.Int("blackTreeCount", 1000, 0, MAX_COUNT);
        generator.HillCount = design.Int("hillCount", 1000, 0, MAX_COUNT);
        generator.WaterCount = design.Int("waterCount", 1000, 0, MAX_COUNT);
        generator.TemplateWorldTreeArray = Catalogue(design, "worldTrees", templates, Tree);
        generator.TemplateBlackTreeArray = Catalogue(design, "blackTrees", templates, Tree);
        generator.TemplateHillArray = Catalogue(design, "hills", templates, (obj, type, size) => Footprint(obj.AddComponent<HillItem>(), type, size));
        generator.TemplateWaterArray = Catalogue(design, "waters", templates, (obj, type, size) => Footprint(obj.AddComponent<WaterItem>(), type, size));
        return generator;
    }

    private static ResourceItemInfo[] Catalogue(JsonElement design, string name, SceneObject templates, Action<SceneObject, byte, (int X, int Y)> mark)
    {
        return design.Array(name).Select(entry =>
        {
            try
            {
                var template = new SceneObject(entry.String("name"));
                template.Transform.SetParent(templates.Transform, false);
                var size = entry.Numbers("size", 2, new[] { 1f, 1f });
                var footprint = ((int)size[0], (int)size[1]);
                if (footprint.Item1 < 1 || footprint.Item2 < 1 || size[0] != footprint.Item1 || size[1] != footprint.Item2)
                    throw new DesignException("\"size\" must be two whole numbers of cells, at least 1");
                mark(template, (byte)entry.Int("type", 0, 0, 255), footprint);
                template.Transform.LocalScale = new Vector3(entry.Float("scale", 1f));
                return new ResourceItemInfo { template = template, weigth = entry.Int("weight", 1, 1, 1_000_000), width = footprint.Item1, height = footprint.Item2 };
            }
            catch (DesignException e)
            {
                throw new DesignException($"\"{name}\": {e.Message}");
            }
        }).ToArray();
    }

    private static void Tree(SceneObject template, byte type, (int X, int Y) size) => template.AddComponent<TreeItem>().type = type;

    private static void Footprint(Component item, byte type, (int X, int Y) size)
    {
        switch (item)
        {
            case HillItem hill:
                (hill.type, hill.x, hill.y) = (type, size.X, size.Y);
                break;
            case WaterItem water:
                (water.type, water.x, water.y) = (type, size.X, size.Y);
                break;
        }
    }
}
