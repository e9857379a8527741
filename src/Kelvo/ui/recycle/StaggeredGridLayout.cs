namespace Kelvo.UI;

/// <summary>
/// How a staggered grid lays out its items: <see cref="ColumnOrRowCount"/> columns (or rows, for a grid that
/// scrolls sideways) <see cref="ItemWidthOrHeight"/> across, with <see cref="Padding1"/> between the items of a
/// column and <see cref="Padding2"/> between the columns. A width of 0 or less shares the viewport between them.
/// </summary>
public readonly record struct StaggeredGridLayout(int Padding1, int Padding2, int ColumnOrRowCount, float ItemWidthOrHeight);
