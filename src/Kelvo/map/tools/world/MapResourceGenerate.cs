using System.Numerics;
using System.Text;
using Engine;
using Ombrel;

namespace Kelvo.Map;

/// <summary>
/// The world data tool of the design scene. When its scene starts it lists the free cells of the 640 × 960
/// grid: the normal land, and the black land around the centre, less the keep-clear blocks and the banned
/// land. "生成资源" scatters trees, black-land trees, hills and water from weighted catalogues over those
/// cells without overlapping footprints; "导出资源" writes them as tree.gd, hill.gd and water.gd, and the
/// blocked cells as data.csv. The placement is seeded, so one design gives the same files every time.
/// </summary>
public sealed class MapResourceGenerate : GuiBehaviour
{
    public const int width = 640;
    public const int height = 960;

    public const string DATA_FOLDER = "assets/world_data";
    public const string BAN_FOLDER = "assets/world_data_ban";
    public const string BAN_FILE = BlockedCellsFile.FILE_NAME;
    public const string LOG_EXPORTED = "导出数量:";

    private const int KEEP_CLEAR_SIZE = 3;
    private const int BLACK_BLOCK_SIZE = 8;
    private const int BAN_BLOCK_SIZE = 4;

    /// <summary>Corners of the 3 × 3 blocks kept clear of everything.</summary>
    public static readonly GridCell[] KeepClearCorners =
    {
        new(220, 580), new(420, 580), new(420, 380), new(220, 380), new(180, 710), new(460, 710), new(460, 250), new(180, 250),
    };

    /// <summary>Corners of the 8 × 8 blocks of black land.</summary>
    public static readonly GridCell[] DefaultBlackLandArray =
    {
        new(62, 798), new(162, 810), new(262, 822), new(372, 822), new(472, 810), new(572, 798), new(219, 764), new(319, 764), new(419, 764),
        new(62, 146), new(162, 134), new(262, 122), new(372, 122), new(472, 134), new(572, 146), new(222, 177), new(322, 177), new(422, 177),
        new(87, 662), new(177, 687), new(267, 712), new(367, 712), new(457, 687), new(547, 662),
        new(87, 292), new(177, 267), new(267, 242), new(367, 242), new(457, 267), new(547, 292),
        new(272, 597), new(367, 597), new(272, 357), new(367, 357),
    };

    /// <summary>Corners of the 4 × 4 blocks of banned land, each in the middle of its black-land block.</summary>
    public static readonly GridCell[] DefaultBanLandArray = DefaultBlackLandArray.Select(c => c.Offset(2, 2)).ToArray();

    public static readonly GridCell DefaultBlackLandStart = new(295, 455);
    public static readonly GridCell DefaultBlackLandEnd = new(345, 505);
    public static readonly GridCell DefaultBanLandStart = new(315, 475);
    public static readonly GridCell DefaultBanLandEnd = new(325, 485);

    public Transform? Parent;
    public int WorldTreeCount = 1000;
    public int BlackTreeCount = 1000;
    public int HillCount = 1000;
    public int WaterCount = 1000;
    public ResourceItemInfo[] TemplateWorldTreeArray = Array.Empty<ResourceItemInfo>();
    public ResourceItemInfo[] TemplateBlackTreeArray = Array.Empty<ResourceItemInfo>();
    public ResourceItemInfo[] TemplateHillArray = Array.Empty<ResourceItemInfo>();
    public ResourceItemInfo[] TemplateWaterArray = Array.Empty<ResourceItemInfo>();
    public GridCell blackLandStart = DefaultBlackLandStart;
    public GridCell blackLandEnd = DefaultBlackLandEnd;
    public GridCell[] blackLandArray = DefaultBlackLandArray;
    public GridCell banLandStart = DefaultBanLandStart;
    public GridCell banLandEnd = DefaultBanLandEnd;
    public GridCell[] banLandArray = DefaultBanLandArray;

    /// <summary>The seed of the placement.</summary>
    public ulong Seed = 7;

    private bool[,] gridMap = new bool[width, height];
    private readonly List<int> NormalGridList = new();
    private readonly List<int> BlackGridList = new();
    private SeededRandom m_Random = new(7);

    /// <summary>The free cells of the normal land, as keys.</summary>
    public IReadOnlyList<int> NormalCells => NormalGridList;

    /// <summary>The free cells of the black land, as keys.</summary>
    public IReadOnlyList<int> BlackCells => BlackGridList;

    /// <summary>Whether a cell is covered by a placed footprint.</summary>
    public bool IsOccupied(int x, int y) => (uint)x < width && (uint)y < height && gridMap[x, y];

    /// <summary>The grid point a ground position (px, 0, pz) belongs to; a cell (x, y) sits at (2 × (y − x), 0, x + y).</summary>
    public static Vector2 Position2Point(Vector3 position) =>
        new((2f * position.Z - position.X) * 0.25f, (position.X + 2f * position.Z) * 0.25f);

    /// <summary>The ground position of a cell.</summary>
    public static Vector3 PointPosition(int x, int y) => new(2f * (y - x), 0f, x + y);

    protected override void Start() => BuildFreeLists();

    protected override void OnGUI()
    {
        if (GUILayout.Button("生成资源"))
            Generate();
        if (GUILayout.Button("导出资源"))
            Export();
    }

    /// <summary>Lists every free cell again and clears the occupancy (the placed objects stay).</summary>
    public void BuildFreeLists()
    {
        gridMap = new bool[width, height];
        m_Random = new SeededRandom(Seed);
        var land = new FreeLand(width, height);
        foreach (var corner in KeepClearCorners)
            land.RemoveBlock(corner, KEEP_CLEAR_SIZE);
        land.MoveToBlack(blackLandStart, blackLandEnd);
        foreach (var corner in blackLandArray)
            land.MoveToBlack(corner, corner.Offset(BLACK_BLOCK_SIZE - 1, BLACK_BLOCK_SIZE - 1));
        land.Remove(banLandStart, banLandEnd);
        foreach (var corner in banLandArray)
            land.RemoveBlock(corner, BAN_BLOCK_SIZE);
        land.Collect(NormalGridList, BlackGridList);
    }

    /// <summary>
    /// Places the four kinds under <see cref="Parent"/> (made when missing). False, with an error line, when a
    /// free list runs out or a catalogue has nothing usable before the counts are placed; the generation stops there.
    /// </summary>
    public bool Generate()
    {
        if (!Parent.IsAlive())
        {
            var parent = new SceneObject("Parent");
            parent.Transform.SetParent(Transform, false);
            KelvoLuaHelper.InitTransform(parent);
            Parent = parent.Transform;
        }
        return Place(WorldTreeCount, TemplateWorldTreeArray, NormalGridList, "world trees")
            && Place(BlackTreeCount, TemplateBlackTreeArray, BlackGridList, "black-land trees")
            && Place(HillCount, TemplateHillArray, NormalGridList, "hills")
            && Place(WaterCount, TemplateWaterArray, NormalGridList, "water items");
    }

    /// <summary>Writes tree.gd, hill.gd and water.gd into "assets/world_data" and data.csv into "assets/world_data_ban" under the working folder.</summary>
    public bool Export() => Export(DATA_FOLDER, BAN_FOLDER);

    /// <summary>Writes the three .gd files into <paramref name="dataFolder"/> and data.csv into <paramref name="banFolder"/>; false when one cannot be written (logged).</summary>
    public bool Export(string dataFolder, string banFolder)
    {
        if (!Parent.IsAlive())
        {
            KDebug.LogError("MapResourceGenerate: there is nothing to export; generate first.");
            return false;
        }
        var banned = new StringBuilder(BlockedCellsFile.HEADER + "\n");
        AppendBanKeys(banned);
        var trees = Parent.GetComponentsInChildren<TreeItem>(true).Select(TreeRecord).ToArray();
        bool saved = Save(dataFolder, WorldDataFile.TREE_FILE, WorldDataFile.WriteTrees(trees), trees.Length);
        var hills = Parent.GetComponentsInChildren<HillItem>(true).Select(h => ItemRecord(h, h.type, h.x, h.y, banned)).ToArray();
        saved &= Save(dataFolder, WorldDataFile.HILL_FILE, WorldDataFile.WriteItems(hills), hills.Length);
        var waters = Parent.GetComponentsInChildren<WaterItem>(true).Select(w => ItemRecord(w, w.type, w.x, w.y, banned)).ToArray();
        saved &= Save(dataFolder, WorldDataFile.WATER_FILE, WorldDataFile.WriteItems(waters), waters.Length);
        return OmbFileUtil.SaveTextToFile(banFolder, BAN_FILE, banned.ToString()) && saved;
    }

    private bool Place(int count, ResourceItemInfo[] catalogue, List<int> free, string what)
    {
        if (count <= 0)
            return true;
        var usable = (catalogue ?? Array.Empty<ResourceItemInfo>())
            .Where(info => info != null && info.template.IsAlive() && info.weigth > 0 && info.width > 0 && info.height > 0).ToArray();
        if (usable.Length == 0)
        {
            KDebug.LogError($"MapResourceGenerate: the catalogue of {what} has no entry with a template, a weight and a footprint; none of {count} is placed.");
            return false;
        }
        long totalWeight = usable.Sum(info => (long)info.weigth);
        for (int placed = 0; placed < count; placed++)
        {
            var info = Pick(usable, totalWeight);
            if (!PlaceOne(info, free))
            {
                KDebug.LogError($"MapResourceGenerate: the free cells ran out after {placed} of {count} {what}; the generation stops.");
                return false;
            }
        }
        return true;
    }

    /// <summary>A catalogue entry with the chance of its share of the weights (as if each index were listed weigth times).</summary>
    private ResourceItemInfo Pick(ResourceItemInfo[] usable, long totalWeight)
    {
        long ticket = (long)(m_Random.NextUInt64() % (ulong)totalWeight);
        foreach (var info in usable)
        {
            ticket -= info.weigth;
            if (ticket < 0)
                return info;
        }
        return usable[^1];
    }

    /// <summary>Takes random free cells until the footprint fits there; false when the list runs out first.</summary>
    private bool PlaceOne(ResourceItemInfo info, List<int> free)
    {
        while (free.Count > 0)
        {
            int index = m_Random.Next(free.Count);
            var cell = GridCell.FromKey(free[index]);
            free[index] = free[^1];
            free.RemoveAt(free.Count - 1);
            if (!Fits(cell, info.width, info.height))
                continue;
            for (int i = 0; i < info.width; i++)
            {
                for (int j = 0; j < info.height; j++)
                    gridMap[cell.X + i, cell.Y + j] = true;
            }
            var placed = Instantiate(info.template!, Parent, false);
            placed.Name = info.template!.Name;
            placed.Transform.LocalPosition = PointPosition(cell.X, cell.Y);
            return true;
        }
        return false;
    }

    private bool Fits(GridCell cell, int footprintWidth, int footprintHeight)
    {
        if (cell.X + footprintWidth > width || cell.Y + footprintHeight > height)
            return false;
        for (int i = 0; i < footprintWidth; i++)
        {
            for (int j = 0; j < footprintHeight; j++)
            {
                if (gridMap[cell.X + i, cell.Y + j])
                    return false;
            }
        }
        return true;
    }

    private void AppendBanKeys(StringBuilder text)
    {
        for (int x = banLandStart.X; x <= banLandEnd.X; x++)
        {
            for (int y = banLandStart.Y; y <= banLandEnd.Y; y++)
                BlockedCellsFile.AppendKey(text, x, y);
        }
        foreach (var corner in banLandArray)
        {
            for (int i = 0; i < BAN_BLOCK_SIZE; i++)
            {
                for (int j = 0; j < BAN_BLOCK_SIZE; j++)
                    BlockedCellsFile.AppendKey(text, corner.X + i, corner.Y + j);
            }
        }
    }

    private Vector2 GridPoint(Component item) => Position2Point(Parent!.InverseTransformPoint(item.Transform.Position));

    private WorldTree TreeRecord(TreeItem tree)
    {
        var point = GridPoint(tree);
        return new WorldTree(tree.type, FileCoordinate(point.X, tree), FileCoordinate(point.Y, tree), ScaleByte(tree));
    }

    /// <summary>The record of a hill or water item; its footprint's cells are added to the blocked cells.</summary>
    private WorldItem ItemRecord(Component item, byte type, int footprintWidth, int footprintHeight, StringBuilder banned)
    {
        var point = GridPoint(item);
        for (int i = 0; i < footprintWidth; i++)
        {
            for (int j = 0; j < footprintHeight; j++)
                BlockedCellsFile.AppendKey(banned, (int)(point.X + i), (int)(point.Y + j));
        }
        return new WorldItem(type, FileCoordinate(point.X, item), FileCoordinate(point.Y, item));
    }

    /// <summary>A grid coordinate times ten, truncated toward zero, kept within the signed 16-bit range (with a warning) instead of wrapping.</summary>
    private static short FileCoordinate(float gridValue, Component item)
    {
        int value = Truncate(gridValue * 10f, short.MinValue, short.MaxValue, out bool fits);
        if (!fits)
            KDebug.LogWarning($"MapResourceGenerate: '{item.SceneObject.Name}' lies at grid {gridValue}, beyond what the files hold; it is written as {value / 10f}.");
        return (short)value;
    }

    /// <summary>The tree's scale byte, trunc(local scale x × 0.25 × 10), kept within 0..255 (with a warning) instead of wrapping.</summary>
    private static byte ScaleByte(TreeItem tree)
    {
        float scale = tree.Transform.LocalScale.X;
        int value = Truncate(scale * 0.25f * 10f, byte.MinValue, byte.MaxValue, out bool fits);
        if (!fits)
            KDebug.LogWarning($"MapResourceGenerate: tree '{tree.SceneObject.Name}' has the scale {scale}, whose byte does not fit; it is written as {value}.");
        return (byte)value;
    }

    /// <summary>The value truncated toward zero and clamped to [min, max]; <paramref name="fits"/> is false when it had to be clamped (or was NaN).</summary>
    private static int Truncate(float value, int min, int max, out bool fits)
    {
        fits = value > min - 1f && value < max + 1f;
        return float.IsNaN(value) ? 0 : (int)Math.Clamp(value, min, max);
    }

    private static bool Save(string folder, string fileName, byte[] bytes, int count)
    {
        bool saved = OmbFileUtil.SaveBytesToFile(folder, fileName, bytes);
        KDebug.Log(LOG_EXPORTED + count);
        return saved;
    }
}
