/*
 * Lets script code drive a grid and a staggered grid that ask for their items on demand. A view is
 * handed over first, since item factories are registered on the view itself. A run call then
 * stores the two script functions and either initialises the view or, if that is already done,
 * resets its count and refreshes it. When the view wants an item it calls back a provider here,
 * which gets a template name from the stored function and passes it on with the stored fill
 * function.
 */
using System.Globalization;
using Engine;
using Kelvo.Scripting;

namespace Kelvo.UI;

/// <summary>The grid and the staggered grid, driven as the list is.</summary>
public sealed partial class RecycleListHelper
{
    public const string LOG_BAD_LAYOUT_FIELD = "Recycle staggered grid {0}: the layout field \"{1}\" is \"{2}\", not a number";
    public const string LOG_BAD_FIX_TYPE = "Recycle grid {0}: {1} is no fix type (0 columns, 1 rows)";

    /// <summary>
    /// Filters out a view that is still referenced but no longer alive, so callers can rely on a
    /// plain null check.
    /// </summary>
    private RecycleGridView? Grid => recycleGrid.IsAlive() ? recycleGrid : null;

    private RecycleStaggeredGridView? Staggered => recycleStaggeredGrid.IsAlive() ? recycleStaggeredGrid : null;

    public void initRecycleStaggeredGrid(RecycleStaggeredGridView? view) => recycleStaggeredGrid = view;

    public void setRecycleStaggeredGridCreateFuncs(string templateName, Func<SceneObject?>? func)
    {
        // Without a function or a live view the registration is dropped, not queued; a replaced
        // view needs its factories registered again.
        if (func != null)
            Staggered?.RegisterItemFactory(templateName, func);
    }

    /// <summary>
    /// As <see cref="runRecycleList"/> for the staggered grid, its layout read from the script table's text fields
    /// "Padding1", "Padding2", "ColumnOrRowCount" (integers) and "ItemWidthOrHeight" (a number); a field that is
    /// not a number is named in the error and nothing is run.
    /// </summary>
    public void runRecycleStaggeredGrid(int maxCount, LuaTableRef? luaParam, LuaFunctionRef? getTemplateName, LuaFunctionRef? cbSceneObject)
    {
        // The layout is read before the functions are stored, so a bad field leaves the earlier
        // functions and the view as they were.
        if (!Bound(recycleStaggeredGrid) || !ReadLayout(recycleStaggeredGrid, luaParam, out var layout))
            return;
        if (!Keep(ref m_StaggeredTemplateName, ref m_StaggeredFill, getTemplateName, cbSceneObject))
            return;
        if (recycleStaggeredGrid.IsInited)
        {
            recycleStaggeredGrid.SetLayout(layout);
            recycleStaggeredGrid.SetStaggeredGridItemCount(maxCount, resetPosition: true);
            recycleStaggeredGrid.RefreshAllShownItems();
        }
        else
        {
            // The view gets the provider only here; the provider reads the stored functions at
            // each call, so functions stored by a later run apply without initialising again.
            recycleStaggeredGrid.InitStaggeredGridView(maxCount, layout, ProvideStaggeredItem);
        }
    }

    public void initRecycleGrid(RecycleGridView? view) => recycleGrid = view;

    public void setRecycleGridCreateFuncs(string templateName, Func<SceneObject?>? func)
    {
        if (func != null)
            Grid?.RegisterItemFactory(templateName, func);
    }

    /// <summary>As <see cref="runRecycleList"/> for the grid; the template name function is asked with (index, row, column).</summary>
    public void runRecycleGrid(int maxCount, LuaFunctionRef? getTemplateName, LuaFunctionRef? cbSceneObject)
    {
        if (!Bound(recycleGrid))
            return;
        if (!Keep(ref m_GridTemplateName, ref m_GridFill, getTemplateName, cbSceneObject))
            return;
        if (recycleGrid.IsInited)
        {
            recycleGrid.SetGridItemCount(maxCount, resetPosition: true);
            recycleGrid.RefreshAllShownItems();
        }
        else
        {
            recycleGrid.InitGridView(maxCount, ProvideGridItem);
        }
    }

    /// <summary>Fixes the grid's column count (<paramref name="luaFixType"/> 0) or row count (1).</summary>
    public void SetGridFixedGroupCount(int luaFixType, int rowOrCol)
    {
        var grid = Grid;
        if (grid == null)
            return;
        // A C# cast accepts any integer, so 2 would become an undefined enum value; it is logged
        // and the grid keeps its setting.
        if (!Enum.IsDefined((RecycleGridView.GridFixedType)luaFixType))
        {
            KDebug.LogError(LOG_BAD_FIX_TYPE, grid.SceneObject.Name, luaFixType);
            return;
        }
        grid.SetGridFixedGroupCount((RecycleGridView.GridFixedType)luaFixType, rowOrCol);
    }

    /// <summary>
    /// Changes the count without resetting the position, unlike a new run, and goes on using the
    /// stored script functions.
    /// </summary>
    public void resetCountRecycleGrid(int n)
    {
        var grid = Grid;
        if (grid == null)
            return;
        grid.SetGridItemCount(n, resetPosition: false);
        grid.RefreshAllShownItems();
    }

    public void jumpToRecycleGrid(int i) => Grid?.MoveToItemIndex(i, 0f);

    public void refreshRecycleGridAllShownItems() => Grid?.RefreshAllShownItems();

    private RecycleItemView? ProvideGridItem(RecycleGridView view, int index, int row, int column) =>
        Provide(view, index, m_GridTemplateName?.Invoke<int, int, int, string>(index, row, column), m_GridFill);

    private RecycleItemView? ProvideStaggeredItem(RecycleStaggeredGridView view, int index) =>
        Provide(view, index, m_StaggeredTemplateName?.Invoke<int, string>(index), m_StaggeredFill);

    /// <summary>
    /// Stops at the first bad field, so one error is logged per call; a null table fails at
    /// "Padding1", reported as "nil".
    /// </summary>
    private static bool ReadLayout(RecycleViewBase view, LuaTableRef? table, out StaggeredGridLayout layout)
    {
        layout = default;
        if (!ReadInt(view, table, "Padding1", out int padding1) || !ReadInt(view, table, "Padding2", out int padding2)
            || !ReadInt(view, table, "ColumnOrRowCount", out int columns))
            return false;
        string? text = table?.Get<string>("ItemWidthOrHeight");
        // The invariant culture reads "120.5" as 120.5 on any device; the finite check also
        // rejects "NaN", which parses successfully.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float width) || !float.IsFinite(width))
            return LayoutFieldError(view, "ItemWidthOrHeight", text);
        layout = new StaggeredGridLayout(padding1, padding2, columns, width);
        return true;
    }

    /// <summary>
    /// Accepts whole numbers only: "12" gives 12, while "12.5" or a missing field is logged and
    /// returns false.
    /// </summary>
    private static bool ReadInt(RecycleViewBase view, LuaTableRef? table, string field, out int value)
    {
        string? text = table?.Get<string>(field);
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) || LayoutFieldError(view, field, text);
    }

    /// <summary>
    /// The result is false in every case, so callers can log and fail in one expression.
    /// </summary>
    private static bool LayoutFieldError(RecycleViewBase view, string field, string? text)
    {
        KDebug.LogError(LOG_BAD_LAYOUT_FIELD, view.SceneObject.Name, field, text ?? "nil");
        return false;
    }
}
