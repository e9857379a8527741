/*
 * Checks how MapResourceGenerate scatters trees, hills and waters over the free cells of the map
 * and exports them as tree.gd, hill.gd, water.gd and data.csv. The tests get a generator with
 * code-made templates from Generator, run Generate, Export or both, and compare the children of
 * Parent with what is read back from a temporary folder. Free cells are held in two lists, normal
 * and black land, which BuildFreeLists fills and placement uses up, so a test that needs the
 * starting cells copies them before it calls Generate.
 */
using System.Numerics;
using Engine;
using Kelvo.Map;
using TestSupport;

namespace Kelvo.Tests.Map;

/// <summary>
/// xUnit runs classes of the same collection one after another and makes a new instance for each
/// test, so every test here starts with its own engine and its own output folder.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class MapResourceGenerateTests : IDisposable
{
    private readonly EngineScope m_Engine = new();
    private readonly TempFolder m_Out = new("world-data");

    public void Dispose()
    {
        m_Engine.Dispose();
        m_Out.Dispose();
    }

    private string DataFolder => m_Out.File("data");
    private string BanFolder => m_Out.File("ban");

    /// <summary>
    /// Templates and counts are set before BuildFreeLists, so the returned generator is ready for
    /// Generate. A count left at zero places nothing of that kind. Pine has weight 3 against oak's
    /// 1, which makes about three in four world trees pines.
    /// </summary>
    private static MapResourceGenerate Generator(int trees = 0, int blackTrees = 0, int hills = 0, int waters = 0)
    {
        var generator = new SceneObject("Design").AddComponent<MapResourceGenerate>();
        generator.WorldTreeCount = trees;
        generator.BlackTreeCount = blackTrees;
        generator.HillCount = hills;
        generator.WaterCount = waters;
        generator.TemplateWorldTreeArray = new[] { Entry(Tree("pine", 0, 4f), 3), Entry(Tree("oak", 1, 2f), 1) };
        generator.TemplateBlackTreeArray = new[] { Entry(Tree("dead", 2, 4f), 1) };
        // The 2 by 3 footprint is given twice, in the HillItem and in the entry. Keep the two
        // equal: the overlap check below reads the component's numbers.
        generator.TemplateHillArray = new[] { Entry(Item<HillItem>("hill", 0, 2, 3), 1, 2, 3) };
        generator.TemplateWaterArray = new[] { Entry(Item<WaterItem>("pond", 1, 2, 2), 1, 2, 2) };
        generator.BuildFreeLists();
        return generator;
    }

    private static ResourceItemInfo Entry(SceneObject template, int weight, int width = 1, int height = 1) =>
        new() { template = template, weigth = weight, width = width, height = height };

    private static SceneObject Tree(string name, byte type, float scale)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<TreeItem>().type = type;
        obj.Transform.LocalScale = new Vector3(scale);
        return obj;
    }

    /// <summary>
    /// T is known here just as a Component, so the switch finds the concrete type to reach its
    /// fields. A type without a case would come back with its footprint unset.
    /// </summary>
    private static SceneObject Item<T>(string name, byte type, int x, int y) where T : Component
    {
        var obj = new SceneObject(name);
        var item = obj.AddComponent<T>();
        switch (item)
        {
            case HillItem hill:
                (hill.type, hill.x, hill.y) = (type, x, y);
                break;
            case WaterItem water:
                (water.type, water.x, water.y) = (type, x, y);
                break;
        }
        return obj;
    }

    /// <summary>
    /// The text ends with a line break, so Split gives one more, empty, element after the last
    /// cell.
    /// </summary>
    private string[] BannedLines() => File.ReadAllText(Path.Combine(BanFolder, "data.csv")).Split('\n');

    [Fact]
    public void TheFreeListsLeaveOutTheKeepClearAndBannedCellsAndHoldTheBlackLandApart()
    {
        var generator = Generator();
        var normal = generator.NormalCells.ToHashSet();
        var black = generator.BlackCells.ToHashSet();

        // The samples lie on both sides of the borders: (65, 801) is banned, while (62, 798) and
        // (69, 805) near it are still black land.
        Assert.DoesNotContain(new GridCell(221, 581).Key, normal);
        Assert.DoesNotContain(new GridCell(320, 480).Key, black);
        Assert.DoesNotContain(new GridCell(65, 801).Key, black);
        Assert.Contains(new GridCell(295, 455).Key, black);
        Assert.Contains(new GridCell(62, 798).Key, black);
        Assert.Contains(new GridCell(69, 805).Key, black);
        Assert.DoesNotContain(new GridCell(295, 455).Key, normal);
        Assert.Contains(new GridCell(0, 0).Key, normal);
        Assert.Contains(new GridCell(639, 959).Key, normal);
        Assert.Empty(normal.Intersect(black));
        Assert.Equal(generator.NormalCells.OrderBy(k => k), generator.NormalCells);
        // The lists are disjoint, so their sizes add up. With the 72 keep-clear cells and the 121
        // and 544 banned ones they must give the whole map, which shows that no cell was lost or
        // counted twice.
        Assert.Equal(MapResourceGenerate.width * MapResourceGenerate.height, normal.Count + black.Count + 8 * 9 + 11 * 11 + 34 * 16);
    }

    [Fact]
    public void GeneratedItemsSitOnTheirCellsWithoutOverlapAndExportAsTheyLie()
    {
        var generator = Generator(trees: 300, blackTrees: 40, hills: 60, waters: 30);
        // Copies are needed because Generate takes the cells it uses out of these lists.
        var normal = generator.NormalCells.ToHashSet();
        var black = generator.BlackCells.ToHashSet();
        Assert.True(generator.Generate());
        Assert.True(generator.Export(DataFolder, BanFolder));

        var parent = generator.Parent!;
        Assert.Equal("Parent", parent.SceneObject.Name);
        Assert.Equal(430, parent.ChildCount);
        var covered = new HashSet<int>();
        foreach (var child in parent.Children)
        {
            var point = MapResourceGenerate.Position2Point(child.LocalPosition);
            // Turning a position back into grid coordinates can leave a small float error, so the
            // point is rounded to the nearest cell. The exact comparison that follows then proves
            // that the item stands on that cell.
            var cell = new GridCell((int)MathF.Round(point.X), (int)MathF.Round(point.Y));
            Assert.Equal(MapResourceGenerate.PointPosition(cell.X, cell.Y), child.LocalPosition);
            var (w, h) = child.SceneObject.GetComponent<HillItem>() is { } hill ? (hill.x, hill.y) : child.SceneObject.GetComponent<WaterItem>() is { } water ? (water.x, water.y) : (1, 1);
            for (int i = 0; i < w; i++)
            {
                for (int j = 0; j < h; j++)
                {
                    // Add returns false for a key already in the set, so two footprints that share
                    // one cell fail here.
                    Assert.True(covered.Add(cell.Offset(i, j).Key), $"{child.SceneObject.Name} overlaps at {cell}");
                    Assert.True(generator.IsOccupied(cell.X + i, cell.Y + j));
                }
            }
            bool blackTree = child.SceneObject.Name == "dead";
            Assert.Contains(cell.Key, blackTree ? black : normal);
        }
        // With weights 3 and 1, 225 of the 300 world trees are expected to be pines. The wide
        // range lets another random sequence pass but still catches weights that are ignored.
        Assert.InRange(parent.Children.Count(c => c.SceneObject.Name == "pine"), 180, 270);

        var trees = WorldDataFile.ReadTrees(File.ReadAllBytes(Path.Combine(DataFolder, "tree.gd")));
        var firstTree = parent.Children.First(c => c.SceneObject.GetComponent<TreeItem>() != null);
        var firstPoint = MapResourceGenerate.Position2Point(firstTree.LocalPosition);
        Assert.Equal(340 * 4, trees.Length);
        // A tree is four numbers: type, x and y in tenths of a cell, and scale times 2.5, so scale
        // 4 gives 10 and scale 2 gives 5.
        Assert.Equal(new[] { firstTree.SceneObject.GetComponent<TreeItem>()!.type, (int)(firstPoint.X * 10), (int)(firstPoint.Y * 10), firstTree.LocalScale.X == 4f ? 10 : 5 }, trees[..4]);
        Assert.Equal(60 * 3, WorldDataFile.ReadItems(File.ReadAllBytes(Path.Combine(DataFolder, "hill.gd")), "hill.gd").Length);
        Assert.Equal(30 * 3, WorldDataFile.ReadItems(File.ReadAllBytes(Path.Combine(DataFolder, "water.gd")), "water.gd").Length);
        // One header, the 121 and 544 fixed banned cells, 6 cells per hill, 4 per water and the
        // empty piece after the last line break make 1147. Trees add no banned cells.
        Assert.Equal(1 + 121 + 544 + 60 * 6 + 30 * 4 + 1, BannedLines().Length);
        Assert.Equal(3, m_Engine.Logs.Messages().Count(m => m.Contains("导出数量:")));
        Assert.Contains(m_Engine.Logs.Messages(), m => m.EndsWith("导出数量:340", StringComparison.Ordinal));
    }

    [Fact]
    public void ExportTakesEachPositionsGridPointAndTheFootprintsCells()
    {
        var generator = Generator();
        var parent = new SceneObject("Parent").Transform;
        generator.Parent = parent;
        var tree = Tree("pine", 3, 2f);
        tree.Transform.SetParent(parent, false);
        // A position is (2 * (y - x), 0, x + y) in grid terms. Here y - x is 4 and x + y is 6, so
        // the point is (1, 5), written in tenths as 10 and 50.
        tree.Transform.LocalPosition = new Vector3(8, 0, 6);
        var hill = Item<HillItem>("hill", 1, 2, 3);
        hill.Transform.SetParent(parent, false);
        // The same formula puts the hill at (10.4, 20.7), between cells, which shows that the
        // export keeps the fraction as 104 and 207.
        hill.Transform.LocalPosition = new Vector3(2f * (20.7f - 10.4f), 0, 10.4f + 20.7f);
        Assert.True(generator.Export(DataFolder, BanFolder));

        Assert.Equal(new[] { 3, 10, 50, 5 }, WorldDataFile.ReadTrees(File.ReadAllBytes(Path.Combine(DataFolder, "tree.gd"))));
        Assert.Equal(new[] { 1, 104, 207 }, WorldDataFile.ReadItems(File.ReadAllBytes(Path.Combine(DataFolder, "hill.gd")), "hill.gd"));
        Assert.Empty(WorldDataFile.ReadItems(File.ReadAllBytes(Path.Combine(DataFolder, "water.gd")), "water.gd"));
        var lines = BannedLines();
        Assert.Equal("point,", lines[0]);
        Assert.Equal("3150475,", lines[1]);
        Assert.Equal("3250485,", lines[121]);
        Assert.Equal("640800,", lines[122]);
        // The banned footprint starts at the cell the point falls in, so 20.7 gives 20 and not 21.
        // A line is x * 10000 + y, with x running 10 to 11 and y 20 to 22.
        Assert.Equal(new[] { "100020,", "100021,", "100022,", "110020,", "110021,", "110022,", "" }, lines[(1 + 121 + 544)..]);
    }

    [Fact]
    public void AScaleBeyondAByteIsClampedWithAWarning()
    {
        var generator = Generator();
        generator.Parent = new SceneObject("Parent").Transform;
        // Scale 200 times 2.5 is 500, which does not fit the one byte a tree's scale has in the
        // file.
        Tree("giant", 0, 200f).Transform.SetParent(generator.Parent, false);
        Assert.True(generator.Export(DataFolder, BanFolder));
        Assert.Equal(255, WorldDataFile.ReadTrees(File.ReadAllBytes(Path.Combine(DataFolder, "tree.gd")))[3]);
        Assert.True(m_Engine.Logs.Contains("giant", LogType.Warning));
    }

    [Fact]
    public void GenerationStopsWithAMessageWhenTheFreeCellsRunOut()
    {
        // The request is larger than the number of black cells, so placement must stop early. The
        // trees placed up to then stay, one per cell.
        var generator = Generator(blackTrees: 1_000_000);
        int blackCells = generator.BlackCells.Count;
        Assert.False(generator.Generate());
        Assert.Equal(blackCells, generator.Parent!.ChildCount);
        Assert.Empty(generator.BlackCells);
        Assert.True(m_Engine.Logs.Contains($"ran out after {blackCells} of 1000000 black-land trees", LogType.Error));

        var empty = Generator(trees: 5);
        // The entry has a weight but no template, so there is nothing to pick and Generate has to
        // give up with an error.
        empty.TemplateWorldTreeArray = new[] { new ResourceItemInfo { template = null, weigth = 3 } };
        Assert.False(empty.Generate());
        Assert.True(m_Engine.Logs.Contains("has no entry with a template", LogType.Error));
    }

    [Fact]
    public void TheSameSeedPlacesTheSameWorld()
    {
        string Place(ulong seed)
        {
            var generator = Generator(trees: 50, hills: 10);
            generator.Seed = seed;
            // Generator has already built the lists before the seed was changed, so they are built
            // again to let the new seed govern the whole run.
            generator.BuildFreeLists();
            generator.Generate();
            string placed = string.Join(";", generator.Parent!.Children.Select(c => c.SceneObject.Name + c.LocalPosition));
            EngineObject.DestroyImmediate(generator.SceneObject);
            return placed;
        }

        Assert.Equal(Place(11), Place(11));
        Assert.NotEqual(Place(11), Place(12));
    }
}
