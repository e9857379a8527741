/*
 * Checks a staggered grid against a layout worked out separately. Grid sizes each card with
 * HeightOf, and Expected stacks the same heights column by column, so a change to HeightOf moves
 * both sides together. A column takes 80 + 20 = 100 across, and cards in a column are 10 apart.
 */
using System.Numerics;
using Engine;
using Kelvo.UI;
using TestSupport;

namespace Kelvo.Tests.Recycle;

[Collection(EngineCollection.Name)]
public sealed class RecycleStaggeredGridViewTests : IDisposable
{
    private readonly RecycleScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    /// <summary>
    /// The remainder is taken before the multiplication by 30, so heights lie between 60 and 180:
    /// items 0 to 4 get 60, 120, 180, 90 and 150.
    /// </summary>
    private static float HeightOf(int index) => 60 + index * 37 % 5 * 30;

    private RecycleStaggeredGridView Grid(int count, int columns)
    {
        var grid = m_Scene.View<RecycleStaggeredGridView>();
        m_Scene.Template(grid, "card", new Vector2(50, 50));
        grid.InitStaggeredGridView(count, new StaggeredGridLayout(Padding1: 10, Padding2: 20, ColumnOrRowCount: columns, ItemWidthOrHeight: 80), (view, index) =>
        {
            var item = view.NewItemView("card")!;
            item.RectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, HeightOf(index));
            return item;
        });
        m_Scene.Scene.Step();
        return grid;
    }

    /// <summary>Lays the items out by hand: each to the end of the shortest column.</summary>
    private static (int Column, float Top)[] Expected(int count, int columns)
    {
        var ends = new float[columns];
        var places = new (int, float)[count];
        for (int i = 0; i < count; i++)
        {
            // IndexOf finds the first of equal ends, so a tie goes to the leftmost column. With
            // three columns, items 0 to 2 leave the ends at 70, 130 and 190, and item 3 goes to
            // column 0 at 70.
            int column = Array.IndexOf(ends, ends.Min());
            places[i] = (column, ends[column]);
            ends[column] += HeightOf(i) + 10;
        }
        return places;
    }

    [Fact]
    public void EachItemGoesToTheShortestColumnAndOnlyTheVisibleOnesAreShown()
    {
        var grid = Grid(500, 3);
        var expected = Expected(500, 3);
        for (int i = 0; i < grid.ShownItemCount; i++)
        {
            var item = grid.GetShownItemByIndex(i)!;
            var corners = item.RectTransform.GetWorldCorners();
            var (column, top) = expected[item.ItemIndex];
            Assert.Equal(column, grid.ColumnOf(item.ItemIndex));
            Assert.Equal(column * 100f, corners[1].X, 1);
            Assert.Equal(600f - top, corners[1].Y, 1);
            Assert.Equal(80f, corners[2].X - corners[1].X, 1);
        }
        // Layout goes only about as far as the view needs, not through all 500 items.
        Assert.InRange(grid.LaidOutCount, grid.ShownItemCount, 40);

        grid.MoveToItemIndex(300);
        m_Scene.Scene.Step();
        // An item's place depends on the ones before it, so reaching item 300 means laying out the
        // 300 ahead of it first.
        Assert.True(grid.LaidOutCount > 300);
        var target = grid.GetShownItemByItemIndex(300)!.RectTransform.GetWorldCorners();
        Assert.Equal(600f, target[1].Y, 1);
        Assert.InRange(grid.ShownItemCount, 6, 40);
        Assert.InRange(m_Scene.Made["card"], 1, 40);
    }

    [Fact]
    public void AnItemThatGrowsLaysOutEverythingAfterItAgain()
    {
        var grid = Grid(30, 2);
        var first = grid.GetShownItemByItemIndex(0)!;
        first.RectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 400);
        grid.OnItemSizeChanged(0);
        m_Scene.Scene.Step();
        Assert.Equal(1, grid.ColumnOf(1));
        // Item 0 now ends at 410 and item 1 at 130, so item 2 moves from column 0, where it began
        // at 70, to column 1 at 130.
        Assert.Equal(1, grid.ColumnOf(2));
        var second = grid.GetShownItemByItemIndex(2)!.RectTransform.GetWorldCorners();
        Assert.Equal(600f - (HeightOf(1) + 10), second[1].Y, 1);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(int.MaxValue, RecycleStaggeredGridView.MAX_COLUMNS)]
    public void AColumnCountOutsideTheUsableRangeIsTakenAsItsNearestEndWithAWarning(int columns, int taken)
    {
        var grid = Grid(30, columns);
        // The grid corrects the count in its own Layout and goes on to show items, rather than
        // refusing the call.
        Assert.Equal(taken, grid.Layout.ColumnOrRowCount);
        Assert.True(m_Scene.Logs.Contains($"{columns} columns taken as {taken}", LogType.Warning));
        Assert.True(grid.ShownItemCount > 0);
    }
}
