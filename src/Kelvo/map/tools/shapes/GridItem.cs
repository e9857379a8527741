using System.Numerics;
using Engine;
using Kelvo.UI;

namespace Kelvo.Map;

/// <summary>One footprint shape shown as a 3 × 3 block of image cells, the shape's cells tinted red.</summary>
public sealed class GridItem : KelvoBehaviour
{
    public const float CELL_SIZE = 20f;
    public const float CELL_SPACING = 2f;

    public static readonly Color ShapeColor = new(1f, 0f, 0f, 1f);

    private readonly List<KImage> m_Cells = new();

    public IReadOnlyList<KImage> Cells => m_Cells;

    /// <summary>Shows the shape made of the given cell numbers (0 to 8, row by row).</summary>
    public void Init(IReadOnlyCollection<int> shape)
    {
        EnsureCells();
        for (int i = 0; i < m_Cells.Count; i++)
            m_Cells[i].Color = shape.Contains(i) ? ShapeColor : Color.White;
    }

    private void EnsureCells()
    {
        if (m_Cells.Count == FootprintShapes.MaxGrid)
            return;
        var grid = GetComponent<GridLayoutGroup>() ?? SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(CELL_SIZE, CELL_SIZE);
        grid.Spacing = new Vector2(CELL_SPACING, CELL_SPACING);
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        for (int i = 0; i < FootprintShapes.MaxGrid; i++)
            m_Cells.Add(SceneObject.CreateUI("Cell" + i, Transform).AddComponent<KImage>());
    }
}
