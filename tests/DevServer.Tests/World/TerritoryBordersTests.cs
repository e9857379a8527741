using Kelvo.Map;

namespace DevServer.Tests;

/// <summary>The loops around sets of cells, in ground points, as territory lines are drawn from them.</summary>
public sealed class TerritoryBordersTests
{
    /// <summary>Twice the area inside a loop of ground points: positive when it is walked counter-clockwise.</summary>
    internal static long DoubleArea(IReadOnlyList<int> points)
    {
        long sum = 0;
        for (int i = 0; i < points.Count; i += 2)
        {
            int j = (i + 2) % points.Count;
            sum += (long)points[i] * points[j + 1] - (long)points[j] * points[i + 1];
        }
        return sum;
    }

    private static HashSet<GridCell> Cells(params (int X, int Y)[] cells) => cells.Select(c => new GridCell(c.X, c.Y)).ToHashSet();

    [Fact]
    public void A_cell_is_a_diamond_around_its_ground_position_walked_counter_clockwise()
    {
        var loop = Assert.Single(TerritoryBorders.Trace(Cells((10, 20))));
        var centre = MapResourceGenerate.PointPosition(10, 20);
        var corners = Enumerable.Range(0, 4).Select(i => (loop[i * 2] - centre.X, loop[i * 2 + 1] - centre.Z)).ToHashSet();
        Assert.Equal(new HashSet<(float, float)> { (0, -1), (2, 0), (0, 1), (-2, 0) }, corners);
        Assert.Equal(8, DoubleArea(loop));
    }

    [Theory]
    [InlineData("cells touching at a corner are two territories", 2)]
    [InlineData("a ring has its outside and its hole", 2)]
    [InlineData("a straight row is one loop of four corners", 1)]
    public void Loops_follow_the_edges_between_the_cells_and_the_rest(string what, int loops)
    {
        var cells = what switch
        {
            "cells touching at a corner are two territories" => Cells((0, 0), (1, 1)),
            "a ring has its outside and its hole" => Cells((0, 0), (1, 0), (2, 0), (0, 1), (2, 1), (0, 2), (1, 2), (2, 2)),
            _ => Cells((5, 5), (6, 5), (7, 5), (8, 5)),
        };
        var traced = TerritoryBorders.Trace(cells);
        Assert.Equal(loops, traced.Count);
        Assert.All(traced, loop => Assert.Equal(8, loop.Length));
        // Outer loops enclose their cells counter-clockwise; a hole is walked the other way: the signed areas add up to the cells'.
        Assert.Equal(cells.Count * 8L, traced.Sum(loop => DoubleArea(loop)));
        Assert.Equal(what.Contains("ring") ? 1 : 0, traced.Count(loop => DoubleArea(loop) < 0));
    }

    [Fact]
    public void Claims_stop_at_the_edges_of_the_grid()
    {
        var claims = TerritoryBorders.Claims([new GridCell(0, 959), new GridCell(2, 959)], 4);
        Assert.Equal(7 * 5, claims.Count);
        Assert.All(claims, c => Assert.True(c.X >= 0 && c.Y <= 959));
        Assert.Single(TerritoryBorders.Trace(claims));
    }
}
