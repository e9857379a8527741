/*
 * Checks that presses on a board of cells become drag and tap reports, with the callbacks writing
 * each report as text into one list. Board places the grid and Cell turns a cell number into a
 * screen point, with row 1 at the top. Drag then plays a whole press from one cell to another.
 * Every test starts with an empty list, since xUnit creates the class anew.
 */
using System.Numerics;
using Engine;
using Kelvo.Map;
using TestSupport;

namespace Kelvo.Tests.Map.Effect;

[Collection(EngineCollection.Name)]
public sealed class SandboxDragTests : IDisposable
{
    private readonly EffectTestScene m_Scene = new();
    private readonly List<string> m_Reports = new();

    public void Dispose() => m_Scene.Dispose();

    /// <summary>A 6 by 6 board of 50-unit cells, its pivot at the bottom centre, 150 units below the canvas's centre.</summary>
    private SandboxDrag Board(float gridSize = 50f)
    {
        var obj = m_Scene.UI("Board", new Vector2(300, 300), new Vector2(0, -150));
        obj.RectTransform!.Pivot = new Vector2(0.5f, 0f);
        obj.AddComponent<Image>();
        var board = obj.AddComponent<SandboxDrag>();
        board.InitBind(gridSize, 6, 6, (x0, y0, x1, y1) => m_Reports.Add($"drag {x0},{y0} -> {x1},{y1}"), (x, y) => m_Reports.Add($"tap {x},{y}"));
        m_Scene.Step();
        return board;
    }

    /// <summary>The screen point at the centre of a cell, numbered from 1 as the scripts count.</summary>
    private Vector2 Cell(int x, int y) => m_Scene.ScreenOf(new Vector2((x - 1) * 50 - 150 + 25, -150 + 300 - ((y - 1) * 50 + 25)));

    private void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        m_Scene.Fingers(from);
        for (int i = 1; i <= steps; i++)
            m_Scene.Fingers(Vector2.Lerp(from, to, i / (float)steps));
        m_Scene.Lift(to);
    }

    [Fact]
    public void A_drag_reports_one_step_toward_the_pointer_once_per_press()
    {
        Board();
        // Three cells across and two down: the longer axis wins, and only one step is reported
        // however far the pointer goes.
        Drag(Cell(3, 3), Cell(6, 5));
        Drag(Cell(4, 2), Cell(4, 6));
        Drag(Cell(4, 4), Cell(1, 4));

        Assert.Equal(new[] { "drag 3,3 -> 4,3", "drag 4,2 -> 4,3", "drag 4,4 -> 3,4" }, m_Reports);
    }

    [Fact]
    public void A_release_in_the_pressed_cell_is_a_tap()
    {
        Board();
        m_Scene.Fingers(Cell(2, 5));
        // A move of 3 pixels stays inside the 50-unit cell, so the release still counts as a tap.
        m_Scene.Fingers(Cell(2, 5) + new Vector2(3, 0));
        m_Scene.Lift(Cell(2, 5) + new Vector2(3, 0));

        Assert.Equal(new[] { "tap 2,5" }, m_Reports);
    }

    [Fact]
    public void Something_over_the_board_or_a_board_without_cells_reports_nothing()
    {
        var board = Board();
        // The cover spans -100 to 100 in height, and row 3 has its centre at 25, so the press
        // lands on the cover.
        var cover = m_Scene.UI("Cover", new Vector2(540, 200), new Vector2(0, 0));
        cover.AddComponent<Image>();
        m_Scene.Step();
        Drag(Cell(3, 3), Cell(6, 3));
        Assert.Empty(m_Reports);

        EngineObject.Destroy(cover);
        // A cell size of zero would leave nothing to divide by; the board logs this and stays
        // silent for drags and taps.
        board.InitBind(0f, 6, 6, (_, _, _, _) => m_Reports.Add("drag"), (_, _) => m_Reports.Add("tap"));
        Drag(Cell(3, 3), Cell(6, 3));
        m_Scene.Fingers(Cell(1, 1));
        m_Scene.Lift();
        Assert.Empty(m_Reports);
        Assert.Contains(m_Scene.Logs.Entries, e => e.Message.Contains("with no cells"));
    }
}
