/*
 * Checks the static pools for run lists and string builders: both keep at most 100 objects and
 * empty them on return. Since the pools outlive a test, each test first drains its pool with
 * Create until the count is 0.
 */
using System.Text;
using Kelvo.UI;

namespace Kelvo.Tests.UI;

public sealed class PoolTests
{
    [Fact]
    public void RunListsArePooledUpToAHundred()
    {
        while (UIListPool.PooledCount > 0)
            UIListPool.Create();
        var fresh = UIListPool.Create();
        Assert.Empty(fresh);
        // One list more than the pool holds, each with an item so that clearing can be seen.
        var lists = Enumerable.Range(0, 101).Select(_ => new List<StringInfo> { default }).ToList();
        foreach (var list in lists)
            UIListPool.Release(list);
        Assert.Equal(100, UIListPool.PooledCount);
        Assert.Empty(lists[0]);
        UIListPool.Release(lists[0]);
        Assert.Equal(100, UIListPool.PooledCount);
    }

    [Fact]
    public void StringBuildersArePooledUpToAHundredAndNeverTwice()
    {
        while (UIStringBuilder.PooledCount > 0)
            UIStringBuilder.Create();
        var sb = UIStringBuilder.Create().Append("x");
        Assert.Equal("x", UIStringBuilder.GetStringAndRelease(sb));
        // GetStringAndRelease has already returned this builder, so the second release must not
        // add it again, or two callers could later share it.
        UIStringBuilder.Release(sb);
        Assert.Equal(1, UIStringBuilder.PooledCount);
        Assert.Same(sb, UIStringBuilder.Create());
        Assert.Equal(0, sb.Length);
        for (int i = 0; i < 120; i++)
            UIStringBuilder.Release(new StringBuilder("y"));
        Assert.Equal(100, UIStringBuilder.PooledCount);
    }
}
