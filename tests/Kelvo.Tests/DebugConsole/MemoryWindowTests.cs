/*
 * Checks the memory window of the debug console and the size text it prints. One test hands
 * TakeSample a fixed set of textures, another lets it look for live engine objects by itself, and
 * a third reads a window that was never sampled. The tests then read Samples, the totals and
 * Summary, so sampling has to come before those reads. MemorySizeText is checked on its own at the
 * edges of its units.
 */
using Engine;
using Ombrel.Console;

namespace Kelvo.Tests.DebugConsole;

public sealed class MemoryWindowTests
{
    [Fact]
    public void ThreeTexturesAlikeShowTheSecondAndThirdHighlightedAsTwoDuplicates()
    {
        // Sizes follow from four bytes per pixel: 8 × 8 gives 256, 2 × 2 gives 16 and 16 × 16
        // gives 1024. "other" is as large as the icons but named differently, so a matching size
        // alone must not mark a duplicate.
        var window = new RunTimeMemoryWindow<Texture>();
        Texture[] textures =
        [
            new Texture2D(8, 8, "icon"), new Texture2D(2, 2, "small"), new Texture2D(8, 8, "icon"),
            new Texture2D(16, 16, "big"), new Texture2D(8, 8, "icon"), new Texture2D(8, 8, "other"),
        ];
        window.TakeSample(textures);

        Assert.Equal(new[] { "big", "icon", "icon", "icon", "other", "small" }, window.Samples.Select(s => s.Name));
        // The first icon of the run stays unmarked and just the two after it count, hence 2 × 256
        // = 512 bytes of duplicates.
        Assert.Equal(new[] { false, false, true, true, false, false }, window.Samples.Select(s => s.Highlight));
        Assert.Equal(2, window.DuplicateCount);
        Assert.Equal(2 * 256, window.DuplicateSize);
        Assert.Equal(1024 + 4 * 256 + 16, window.SampleSize);
        Assert.Equal("<b>6 Textures (2.02 KB), 可能重复:2 Textures (512 Bytes)</b>", window.Summary);
    }

    [Fact]
    public void AWindowNeverSampledShowsOnlyThePrompt()
    {
        var window = new RunTimeMemoryWindow<Mesh>();
        Assert.False(window.IsSampled);
        Assert.Empty(window.Samples);
        Assert.Equal("<b>点击按钮获取当前Mesh详情</b>", window.Summary);
    }

    [Fact]
    public void ASampleFindsTheLiveObjectsWithTheirMemoryAndNotTheDestroyedOnes()
    {
        // A fresh GUID in the name lets the test pick its own objects out of whatever else is
        // alive in the process.
        string name = "sampled-" + Guid.NewGuid().ToString("N");
        var kept = new Texture2D(4, 2, name);
        var mesh = new Mesh(name) { Vertices = new System.Numerics.Vector3[3], Triangles = [0, 1, 2] };
        var gone = new Texture2D(4, 2, name + "-gone");
        EngineObject.DestroyImmediate(gone);
        var window = new RunTimeMemoryWindow<EngineObject>();
        window.TakeSample();

        var mine = window.Samples.Where(s => s.Name.StartsWith(name, StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { ("Mesh", name), ("Texture2D", name) }, mine.Select(s => (s.Type, s.Name)));
        Assert.Equal(4 * 2 * 4, mine[1].Size);
        // Three vertices of 12 bytes and three indices of 4 make 48, taken as a lower bound.
        Assert.True(mine[0].Size >= 3 * 12 + 3 * 4, $"a mesh's arrays count: {mine[0].Size}");
        Assert.StartsWith("<b>[", window.Summary);
        // Nothing else uses the texture after its creation, so without this the collector could
        // take it before the sample.
        GC.KeepAlive(kept);
    }

    /// <summary>
    /// A unit is chosen before rounding: 1048575 is one byte short of a megabyte, so it stays in KB
    /// although two decimals round it to 1024.00.
    /// </summary>
    [Theory]
    [InlineData(0L, "0 Bytes")]
    [InlineData(1023L, "1023 Bytes")]
    [InlineData(1536L, "1.50 KB")]
    [InlineData(1048575L, "1024.00 KB")]
    [InlineData(1048576L, "1.00 MB")]
    [InlineData(1073741824L, "1.00 GB")]
    [InlineData(1649267441664L, "1.50 TB")]
    public void SizesReadInTheLargestUnitBelowThem(long bytes, string text) => Assert.Equal(text, MemorySizeText.Format(bytes));
}
