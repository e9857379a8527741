/*
 * Checks how WorldGrid.Load turns the blocked-cells file and the tree file of one folder into
 * closed cells, and what it reports when they are unusable. Each test writes both files to a
 * temporary folder, loads the grid, then queries cells and the errors that the private logger
 * collected.
 */
using Kelvo.Map;
using Microsoft.Extensions.Logging;
using TestSupport;

namespace DevServer.Tests;

/// <summary>The world data the server keeps clear: blocked cells and trees, and files that cannot be used whole.</summary>
public sealed class WorldGridTests : IDisposable
{
    private readonly TempFolder m_Folder = new("world-grid");
    private readonly ListLogger m_Logger = new();

    public void Dispose() => m_Folder.Dispose();

    [Fact]
    public void The_blocked_cells_and_the_cells_under_trees_are_closed()
    {
        // A key is x * 10000 + y, so 3000004 is cell (300, 4) and 6390959 is (639, 959). The
        // repeated key counts once, which with one tree makes 3.
        File.WriteAllText(m_Folder.File(BlockedCellsFile.FILE_NAME), "point,\n3000004,\n3000004,\n6390959,\n");
        // Tree positions are tenths of a cell, rounded down: 105, 209 falls in cell (10, 20).
        File.WriteAllBytes(m_Folder.File(WorldDataFile.TREE_FILE), WorldDataFile.WriteTrees([new WorldTree(1, 105, 209, 10)]));
        var grid = WorldGrid.Load(m_Folder.Path, m_Logger);
        Assert.Equal(3, grid.BlockedCount);
        Assert.False(grid.IsOpen(300, 4));
        Assert.False(grid.IsOpen(639, 959));
        Assert.False(grid.IsOpen(10, 20));
        Assert.True(grid.IsOpen(11, 20));
        Assert.False(grid.IsOpen(640, 0));
        Assert.Empty(m_Logger.Errors);
    }

    [Theory]
    [InlineData("cells,\n5,\n", "the first line")]
    [InlineData("point,\n5,\nnot a key,\n", "line 3")]
    [InlineData("point,\n640000000,\n", "line 2")]
    [InlineData("point,\n-5,\n", "line 2")]
    public void A_blocked_cells_file_with_a_bad_line_blocks_nothing_and_says_where(string text, string named)
    {
        File.WriteAllText(m_Folder.File(BlockedCellsFile.FILE_NAME), text);
        File.WriteAllBytes(m_Folder.File(WorldDataFile.TREE_FILE), [0, 0, 0, 9]);
        var grid = WorldGrid.Load(m_Folder.Path, m_Logger);
        // One bad line rejects the file whole: the valid 5 ahead of "not a key" is not kept
        // either.
        Assert.Equal(0, grid.BlockedCount);
        Assert.Contains(m_Logger.Errors, e => e.Contains(named, StringComparison.Ordinal));
        Assert.Contains(m_Logger.Errors, e => e.Contains(WorldDataFile.TREE_FILE, StringComparison.Ordinal));
    }

    private sealed class ListLogger : ILogger
    {
        public List<string> Errors { get; } = new();

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (logLevel >= LogLevel.Error)
                Errors.Add(formatter(state, exception));
        }
    }
}
