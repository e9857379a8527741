using System.Numerics;

namespace ListScene;

/// <summary>
/// Where the scene's items must be on screen, worked out from their sizes alone (not asked of the views), so
/// the pixel checks hold the views to the arithmetic.
/// </summary>
public static class ListLayout
{
    private static float Top => ListStage.View.Y + ListStage.View.Height;

    /// <summary>The list item under a screen height, with the list scrolled <paramref name="offset"/> in (every item before it measured).</summary>
    public static int ListItemAt(float offset, float screenY)
    {
        float along = offset + (Top - screenY);
        float start = 0f;
        for (int i = 0; i < ListStage.ListCount; i++)
        {
            float end = start + ListItems.HeightOf(ListItems.TemplateOf(i));
            if (along < end)
                return i;
            start = end;
        }
        return ListStage.ListCount - 1;
    }

    /// <summary>The middle of list item <paramref name="index"/> whose top edge is at screen height <paramref name="top"/>.</summary>
    public static Vector2 ListItemMiddle(int index, float top) =>
        new(ListStage.View.X + ListStage.View.Width / 2f, top - ListItems.HeightOf(ListItems.TemplateOf(index)) / 2f);

    /// <summary>The middle of grid cell <paramref name="index"/> (three a row, gaps of 10, 10 in from the left) with the grid scrolled to row <paramref name="firstRow"/>.</summary>
    public static Vector2 CellMiddle(int index, int firstRow)
    {
        int row = index / 3 - firstRow;
        int column = index % 3;
        return new Vector2(ListStage.View.X + 10f + column * (ListItems.CellWidth + 10f) + ListItems.CellWidth / 2f,
            Top - row * (ListItems.CellHeight + 10f) - ListItems.CellHeight / 2f);
    }

    /// <summary>The cards' columns and tops: each card goes to the end of the shortest of three columns, gaps of 10.</summary>
    public static (int Column, float Top)[] Cards(int count)
    {
        var ends = new float[3];
        var places = new (int, float)[count];
        for (int i = 0; i < count; i++)
        {
            int column = Array.IndexOf(ends, ends.Min());
            places[i] = (column, ends[column]);
            ends[column] += ListItems.CardHeightOf(i) + 10f;
        }
        return places;
    }

    public static Vector2 CardMiddle(int column, float top, int index) =>
        new(ListStage.View.X + 10f + column * (ListItems.CardWidth + 10f) + ListItems.CardWidth / 2f, Top - top - ListItems.CardHeightOf(index) / 2f);
}
