using System.Collections;
using System.Text;
using Kelvo.Map;
using Microsoft.Extensions.Logging;

namespace DevServer;

/// <summary>
/// The cells of the world that nothing may be placed on: the blocked cells of data.csv (the banned land and
/// the hills' and water's footprints) and the cell of every tree of tree.gd, read from the world data folder
/// the packer built. A file that cannot be read whole is logged and adds nothing.
/// </summary>
public sealed class WorldGrid
{
    /// <summary>A larger world data file is not read: the map tools never write one.</summary>
    public const long MAX_FILE_BYTES = 16L << 20;

    private readonly BitArray m_Blocked = new(WorldRules.WIDTH * WorldRules.HEIGHT);

    public int BlockedCount { get; private set; }

    /// <summary>Whether a cell is in the grid and not blocked.</summary>
    public bool IsOpen(int x, int y) => WorldRules.InGrid(x, y) && !m_Blocked[Index(x, y)];

    public static WorldGrid Load(string? folder, ILogger logger)
    {
        var grid = new WorldGrid();
        if (folder == null)
        {
            logger.LogInformation("no world data folder: no cell of the world is blocked");
            return grid;
        }
        grid.BlockAll(ReadBlockedCells(Path.Combine(folder, BlockedCellsFile.FILE_NAME), logger));
        grid.BlockAll(ReadTreeCells(Path.Combine(folder, WorldDataFile.TREE_FILE), logger));
        logger.LogInformation("world data from {Folder}: {Blocked} cells blocked", folder, grid.BlockedCount);
        return grid;
    }

    /// <summary>Blocks one cell (tests and the loader).</summary>
    internal void Block(int x, int y)
    {
        if (!WorldRules.InGrid(x, y) || m_Blocked[Index(x, y)])
            return;
        m_Blocked[Index(x, y)] = true;
        BlockedCount++;
    }

    private void BlockAll(IEnumerable<GridCell> cells)
    {
        foreach (var cell in cells)
            Block(cell.X, cell.Y);
    }

    private static int Index(int x, int y) => x * WorldRules.HEIGHT + y;

    private static GridCell[] ReadBlockedCells(string path, ILogger logger)
    {
        byte[]? bytes = ReadFile(path, logger);
        if (bytes == null)
            return [];
        var cells = BlockedCellsFile.Read(Encoding.UTF8.GetString(bytes), WorldRules.WIDTH, WorldRules.HEIGHT, out string? problem);
        if (cells == null)
            logger.LogError("the blocked cells {File} are not used: {Problem}", path, problem);
        return cells ?? [];
    }

    /// <summary>The cell under every tree (its grid point truncated).</summary>
    private static IEnumerable<GridCell> ReadTreeCells(string path, ILogger logger)
    {
        byte[]? bytes = ReadFile(path, logger);
        if (bytes == null)
            return [];
        if (WorldDataFile.Check(WorldDataFile.TREE_FILE, bytes) is { } problem)
        {
            logger.LogError("the trees {File} are not used: {Problem}", path, problem);
            return [];
        }
        var values = WorldDataFile.ReadTrees(bytes);
        return Enumerable.Range(0, values.Length / WorldDataFile.TREE_FIELDS)
            .Select(i => new GridCell(values[i * WorldDataFile.TREE_FIELDS + 1] / 10, values[i * WorldDataFile.TREE_FIELDS + 2] / 10));
    }

    private static byte[]? ReadFile(string path, ILogger logger)
    {
        try
        {
            if (new FileInfo(path).Length > MAX_FILE_BYTES)
            {
                logger.LogError("the world data file {File} is larger than {Max} bytes; it is not used", path, MAX_FILE_BYTES);
                return null;
            }
            return File.ReadAllBytes(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            logger.LogError("the world data file {File} cannot be read: {Message}", path, error.Message);
            return null;
        }
    }
}
