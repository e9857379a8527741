/*
 * Arranges children in a grid of equal cells in two phases. The CalculateLayoutInput methods turn
 * the child count and constraint into the size the grid asks for, and the SetLayout methods then
 * apply cells to the children through SetCellsAlongAxis. The horizontal pass fixes only anchors
 * and sizes, while the vertical pass places children on both axes. With a flexible constraint the
 * row count depends on the rectangle's current width, so the horizontal axis must be settled
 * before the vertical one is calculated.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Lays children out in cells of one size, filling rows (or columns) from a start corner. The number
/// of columns or rows can be fixed by the constraint; otherwise as many fit as the rectangle allows.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numbers matter: SetCellsAlongAxis reads the remainder by 2 as right and the quotient by
    /// 2 as lower, so reordering the values would mirror the wrong axis.
    /// </summary>
    public enum Corner
    {
        UpperLeft = 0,
        UpperRight = 1,
        LowerLeft = 2,
        LowerRight = 3,
    }

    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum Constraint
    {
        Flexible = 0,
        FixedColumnCount = 1,
        FixedRowCount = 2,
    }

    [SerializeField] private Corner m_StartCorner = Corner.UpperLeft;
    [SerializeField] private Axis m_StartAxis = Axis.Horizontal;
    [SerializeField] private Vector2 m_CellSize = new(100, 100);
    [SerializeField] private Vector2 m_Spacing;
    [SerializeField] private Constraint m_Constraint = Constraint.Flexible;
    [SerializeField] private int m_ConstraintCount = 2;

    public Corner StartCorner
    {
        get => m_StartCorner;
        set => SetProperty(ref m_StartCorner, value);
    }

    public Axis StartAxis
    {
        get => m_StartAxis;
        set => SetProperty(ref m_StartAxis, value);
    }

    public Vector2 CellSize
    {
        get => m_CellSize;
        set => SetProperty(ref m_CellSize, value);
    }

    public Vector2 Spacing
    {
        get => m_Spacing;
        set => SetProperty(ref m_Spacing, value);
    }

    public Constraint ConstraintMode
    {
        get => m_Constraint;
        set => SetProperty(ref m_Constraint, value);
    }

    /// <summary>How many columns or rows the constraint fixes; at least 1.</summary>
    public int ConstraintCount
    {
        get => m_ConstraintCount;
        // Clamped because both phases divide by this count.
        set => SetProperty(ref m_ConstraintCount, Math.Max(1, value));
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int count = RectChildren.Count;
        int minColumns;
        int preferredColumns;
        switch (m_Constraint)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = m_ConstraintCount;
                break;
            case Constraint.FixedRowCount:
                // Rounds up so that a partly filled column counts: 7 children in 3 rows need 3
                // columns. The small subtraction keeps float error from adding a column to an
                // exact division, so 6 in 3 rows stays at 2.
                minColumns = preferredColumns = (int)MathF.Ceiling(count / (float)m_ConstraintCount - 0.001f);
                break;
            default:
                minColumns = 1;
                // Prefers a roughly square grid: 10 children have a root of about 3.16 and so ask
                // for 4 columns.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }
        // Each column is counted with a gap, then the one after the last column is taken off: 3
        // columns of 100 with spacing 10 and no padding give 330 - 10 = 320.
        SetLayoutInputForAxis(
            Padding.Horizontal + (m_CellSize.X + m_Spacing.X) * minColumns - m_Spacing.X,
            Padding.Horizontal + (m_CellSize.X + m_Spacing.X) * preferredColumns - m_Spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int count = RectChildren.Count;
        int minRows;
        switch (m_Constraint)
        {
            case Constraint.FixedColumnCount:
                minRows = (int)MathF.Ceiling(count / (float)m_ConstraintCount - 0.001f);
                break;
            case Constraint.FixedRowCount:
                minRows = m_ConstraintCount;
                break;
            default:
                float width = RectTransform.Rect.Width;
                // One spacing is added to the width because the last column has no gap after it:
                // width 320, cells of 100 and spacing 10 give 330 / 110 = 3 columns. The 0.001
                // keeps an exact fit from rounding down to 2.
                int columns = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + m_Spacing.X + 0.001f) / (m_CellSize.X + m_Spacing.X)));
                minRows = (int)MathF.Ceiling(count / (float)columns);
                break;
        }
        float space = Padding.Vertical + (m_CellSize.Y + m_Spacing.Y) * minRows - m_Spacing.Y;
        SetLayoutInputForAxis(space, space, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        var children = RectChildren;
        if (axis == 0)
        {
            // The horizontal pass only sizes the cells; positions need both axes and come in the vertical pass.
            foreach (var child in children)
            {
                child.AnchorMin = new Vector2(0, 1);
                child.AnchorMax = new Vector2(0, 1);
                child.SizeDelta = m_CellSize;
            }
            return;
        }
        int count = children.Count;
        // Leaving here also keeps the upper bounds of the Math.Clamp calls below at 1 or more; a
        // bound of 0 would make them throw.
        if (count == 0)
            return;
        var rect = RectTransform.Rect;
        int cellCountX = 1;
        int cellCountY = 1;
        switch (m_Constraint)
        {
            case Constraint.FixedColumnCount:
                cellCountX = m_ConstraintCount;
                if (count > cellCountX)
                    cellCountY = count / cellCountX + (count % cellCountX > 0 ? 1 : 0);
                break;
            case Constraint.FixedRowCount:
                cellCountY = m_ConstraintCount;
                if (count > cellCountY)
                    cellCountX = count / cellCountY + (count % cellCountY > 0 ? 1 : 0);
                break;
            default:
                // A cell plus spacing of zero or less cannot be divided by, so the count becomes
                // unbounded here and is cut down to the child count below.
                cellCountX = m_CellSize.X + m_Spacing.X <= 0f ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((rect.Width - Padding.Horizontal + m_Spacing.X + 0.001f) / (m_CellSize.X + m_Spacing.X)));
                cellCountY = m_CellSize.Y + m_Spacing.Y <= 0f ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((rect.Height - Padding.Vertical + m_Spacing.Y + 0.001f) / (m_CellSize.Y + m_Spacing.Y)));
                break;
        }
        // LowerRight (3) gives 1 and 1, UpperRight (1) gives 1 and 0.
        int cornerX = (int)m_StartCorner % 2;
        int cornerY = (int)m_StartCorner / 2;
        int perMainAxis;
        int actualX;
        int actualY;
        if (m_StartAxis == Axis.Horizontal)
        {
            perMainAxis = cellCountX;
            // Counts only cells in use, so that alignment and mirroring work on the occupied
            // block: 2 children in a 3-column grid give an actualX of 2. perMainAxis stays
            // unclamped, as it only decides where a line wraps.
            actualX = Math.Clamp(cellCountX, 1, count);
            actualY = Math.Clamp(cellCountY, 1, (int)MathF.Ceiling(count / (float)perMainAxis));
        }
        else
        {
            perMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, count);
            actualX = Math.Clamp(cellCountX, 1, (int)MathF.Ceiling(count / (float)perMainAxis));
        }
        var required = new Vector2(actualX * m_CellSize.X + (actualX - 1) * m_Spacing.X, actualY * m_CellSize.Y + (actualY - 1) * m_Spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < count; i++)
        {
            // With 3 per line, child 5 lands at x 2, y 1 when filling rows, and at x 1, y 2 when
            // filling columns.
            int x = m_StartAxis == Axis.Horizontal ? i % perMainAxis : i / perMainAxis;
            int y = m_StartAxis == Axis.Horizontal ? i / perMainAxis : i % perMainAxis;
            // Mirrors the index within the occupied columns: of 3, column 0 becomes 2. Positions
            // still grow from the same start offset.
            if (cornerX == 1)
                x = actualX - 1 - x;
            if (cornerY == 1)
                y = actualY - 1 - y;
            SetChildAlongAxis(children[i], 0, start.X + (m_CellSize.X + m_Spacing.X) * x, m_CellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + (m_CellSize.Y + m_Spacing.Y) * y, m_CellSize.Y);
        }
    }
}
