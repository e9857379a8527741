/*
 * Compares ItemSizeTable with a plain list of sizes after the same changes.
 */
using Kelvo.UI;

namespace Kelvo.Tests.Recycle;

public sealed class ItemSizeTableTests
{
    /// <summary>Starts, totals and the item at an offset agree with plain sums through growing, setting and shrinking.</summary>
    [Fact]
    public void TheTableAgreesWithPlainSums()
    {
        var random = new Random(20);
        var table = new ItemSizeTable();
        var plain = new List<double>();
        // Grows, shrinks, empties and regrows; items added after a shrink must have size 50, not
        // an old size.
        foreach (int count in new[] { 1, 7, 1000, 333, 0, 64 })
        {
            table.Resize(count, 50.0);
            while (plain.Count < count)
                plain.Add(50.0);
            plain.RemoveRange(count, plain.Count - count);
            // With a count of 0 the loop is skipped, so no index is drawn from an empty range.
            for (int i = 0; i < count * 2; i++)
            {
                int index = random.Next(count);
                double value = random.Next(4) == 0 ? 0.0 : random.Next(1, 200);
                // Set returns the change in size: going from 50 to 120 gives 70.
                Assert.Equal(value - plain[index], table.Set(index, value));
                plain[index] = value;
            }
            Assert.Equal(plain.Sum(), table.Total, 6);
            double start = 0.0;
            for (int i = 0; i < count; i++)
            {
                Assert.Equal(start, table.Before(i), 6);
                // An empty item shares its start with the next one: with sizes 50, 0, 30, offset
                // 50 belongs to item 2.
                if (plain[i] > 0.0)
                {
                    Assert.Equal(i, table.IndexAt(start));
                    Assert.Equal(i, table.IndexAt(start + plain[i] * 0.5));
                }
                start += plain[i];
            }
            // Offsets outside the content clamp to the first or last item; an empty table gives -1
            // both ways.
            Assert.Equal(count == 0 ? -1 : 0, table.IndexAt(-10.0));
            Assert.Equal(count - 1, table.IndexAt(start + 1000.0));
        }
    }
}
