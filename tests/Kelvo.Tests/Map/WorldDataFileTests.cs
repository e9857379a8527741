/*
 * Checks the binary format of the world data files: a 4-byte big-endian count followed by
 * fixed-size records. Written records are compared byte by byte and read back as flat integers,
 * and files whose length disagrees with their count must give an error and an empty result.
 */
using Engine;
using Kelvo.Map;
using TestSupport;

namespace Kelvo.Tests.Map;

[Collection(EngineCollection.Name)]
public sealed class WorldDataFileTests
{
    [Fact]
    public void RecordsComeBackFlatWithTheirSignsInBigEndianOrder()
    {
        var trees = WorldDataFile.WriteTrees(new[] { new WorldTree(3, 10, 50, 5), new WorldTree(255, -12, short.MaxValue, 255) });
        // A tree takes 6 bytes: type, two signed 16-bit coordinates and scale. -12 becomes FF F4.
        Assert.Equal(new byte[] { 0, 0, 0, 2, 3, 0, 10, 0, 50, 5, 255, 0xFF, 0xF4, 0x7F, 0xFF, 255 }, trees);
        Assert.Equal(new[] { 3, 10, 50, 5, 255, -12, 32767, 255 }, WorldDataFile.ReadTrees(trees));

        var hills = WorldDataFile.WriteItems(new[] { new WorldItem(1, 104, 207), new WorldItem(2, short.MinValue, -1) });
        // Items have no scale byte, so a record is 5 bytes.
        Assert.Equal(4 + 2 * 5, hills.Length);
        Assert.Equal(new[] { 1, 104, 207, 2, -32768, -1 }, WorldDataFile.ReadItems(hills, WorldDataFile.HILL_FILE));
        Assert.Empty(WorldDataFile.ReadItems(WorldDataFile.WriteItems(Array.Empty<WorldItem>()), WorldDataFile.WATER_FILE));
    }

    /// <summary>
    /// The largest count times 6 does not fit in 32 bits and would wrap to -6, so it also tests the
    /// length calculation.
    /// </summary>
    public static TheoryData<string, byte[]?> BadFiles => new()
    {
        { "missing", null },
        { "shorter than the count", new byte[] { 0, 0, 1 } },
        { "negative count", new byte[] { 0xFF, 0xFF, 0xFF, 0xFF } },
        { "truncated record", new byte[] { 0, 0, 0, 2, 1, 0, 1, 0, 1, 9, 2, 0, 2 } },
        { "count far beyond the bytes", new byte[] { 0x7F, 0xFF, 0xFF, 0xFF, 1, 0, 1, 0, 1, 9 } },
        { "bytes left after the records", new byte[] { 0, 0, 0, 1, 1, 0, 1, 0, 1, 9, 0 } },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void AFileThatDoesNotMatchItsCountGivesAnErrorAndNoRecords(string what, byte[]? bytes)
    {
        using var engine = new EngineScope();
        Assert.Empty(WorldDataFile.ReadTrees(bytes));
        Assert.True(engine.Logs.Contains("World data tree.gd", LogType.Error), what);
    }
}
