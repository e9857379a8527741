/*
 * Tests a recycling grid by where its cells land and which positions its provider is asked for.
 * The Grid helper registers a 90 × 80 cell, starts the grid and steps one frame; the provider
 * notes each request in m_Asked. With padding of 10 and 20 a cell takes 100 × 100 of the 300 × 600
 * view, and y grows upwards, so the view's top edge is 600.
 */
using System.Numerics;
using Engine;
using Kelvo.UI;
using TestSupport;

namespace Kelvo.Tests.Recycle;

[Collection(EngineCollection.Name)]
public sealed class RecycleGridViewTests : IDisposable
{
    private readonly RecycleScene m_Scene = new();
    private readonly List<(int Index, int Row, int Column)> m_Asked = new();

    public void Dispose() => m_Scene.Dispose();

    private RecycleGridView Grid(int count, RecycleGridView.GridFixedType type, int perGroup)
    {
        var grid = m_Scene.View<RecycleGridView>();
        m_Scene.Template(grid, "cell", new Vector2(90, 80));
        grid.ItemPadding = new Vector2(10, 20);
        grid.SetGridFixedGroupCount(type, perGroup);
        grid.InitGridView(count, (view, index, row, column) =>
        {
            m_Asked.Add((index, row, column));
            return view.NewItemView("cell");
        });
        m_Scene.Scene.Step();
        return grid;
    }

    private Vector2 TopLeft(RecycleGridView grid, int index)
    {
        var corners = grid.GetShownItemByItemIndex(index)!.RectTransform.GetWorldCorners();
        return new Vector2(corners[1].X, corners[1].Y);
    }

    [Fact]
    public void FixedColumnsFillRowsDownAndRecycleWholeRows()
    {
        var grid = Grid(1000, RecycleGridView.GridFixedType.ColumnCountFixed, 3);
        Assert.Contains((7, 2, 1), m_Asked);
        // Item 7 is row 7 / 3 = 2 and column 7 % 3 = 1.
        Assert.Equal(new Vector2(100, 600 - 200), TopLeft(grid, 7));
        Assert.Equal(0, grid.ShownItemCount % 3);

        grid.MoveToItemIndex(301);
        m_Scene.Scene.Step();
        // Item 301 lies in row 100, which begins with item 300, so the whole row comes to the top.
        Assert.Equal(new Vector2(0, 600), TopLeft(grid, 300));
        Assert.InRange(grid.ShownItemCount, 18, 27);
        Assert.InRange(m_Scene.Made["cell"], 18, 27);
        // The last row has no padding below it: 333 × 100 + 80 = 33380 for 334 rows.
        Assert.Equal(grid.ItemTotalCount / 3 * 100 + 80, grid.Content!.Rect.Height, 1);
    }

    [Fact]
    public void FixedRowsFillColumnsRightAndTheLastColumnMayBeShort()
    {
        var grid = Grid(7, RecycleGridView.GridFixedType.RowCountFixed, 2);
        Assert.False(grid.IsVertical);
        Assert.True(grid.ScrollRect!.Horizontal);
        Assert.Equal(7, grid.ShownItemCount);
        Assert.Contains((5, 1, 2), m_Asked);
        // With two fixed rows, items run down first: 5 is row 5 % 2 = 1, column 5 / 2 = 2.
        Assert.Equal(new Vector2(200, 600 - 100), TopLeft(grid, 5));
        Assert.Equal(4 * 100 - 10, grid.Content!.Rect.Width, 1);
    }

    [Fact]
    public void ChangingTheColumnCountAsksForEveryItemAgain()
    {
        var grid = Grid(20, RecycleGridView.GridFixedType.ColumnCountFixed, 3);
        m_Asked.Clear();
        grid.SetGridFixedGroupCount(RecycleGridView.GridFixedType.ColumnCountFixed, 0);
        m_Scene.Scene.Step();
        Assert.Equal(1, grid.FixedGroupCount);
        Assert.True(m_Scene.Logs.Contains("taken as 1", LogType.Warning));
        // With 3 columns item 2 was at row 0, column 2; with one column it is at row 2, column 0.
        Assert.Contains((2, 2, 0), m_Asked);
        Assert.Equal(new Vector2(0, 600 - 200), TopLeft(grid, 2));
    }
}
