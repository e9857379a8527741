using Engine;
using Kelvo.Scripting;

namespace Kelvo.UI;

/// <summary>
/// Drives a recycling list, grid or staggered grid for the scripts. Item views come by item template name:
/// the scripts name the template of each item (<c>getTemplateName</c>, "_null" for none), register a function
/// that makes a view of each template, and fill every view that comes into sight (<c>cbSceneObject</c>). On
/// top of the list it offers an end-of-list callback and a pull-to-load tip with its own small state machine.
/// Every operation that forwards to a view does nothing while that view is not bound.
/// </summary>
public sealed partial class RecycleListHelper : Behaviour
{
    /// <summary>The template name that leaves an item's position empty.</summary>
    public const string NULL_TEMPLATE = "_null";
    public const string LOG_NOT_BOUND = "未初始化!";
    public const string LOG_NO_TEMPLATE_NAME = "Recycle list {0}: no template name for item {1}";
    public const string LOG_NO_NAME_FUNCTION = "Recycle list {0}: run without a template name function";

    public RecycleListView? recycleList;
    public RecycleStaggeredGridView? recycleStaggeredGrid;
    public RecycleGridView? recycleGrid;

    private LuaFunctionRef? m_ListTemplateName;
    private LuaFunctionRef? m_ListFill;
    private LuaFunctionRef? m_GridTemplateName;
    private LuaFunctionRef? m_GridFill;
    private LuaFunctionRef? m_StaggeredTemplateName;
    private LuaFunctionRef? m_StaggeredFill;

    private RecycleListView? List => recycleList.IsAlive() ? recycleList : null;

    /// <summary>Finds or adds the helper on the list view's object and binds it to the list.</summary>
    public static RecycleListHelper? initRecycleList(RecycleListView? listView)
    {
        if (!listView.IsAlive())
            return null;
        var helper = listView.SceneObject.GetComponent<RecycleListHelper>() ?? listView.SceneObject.AddComponent<RecycleListHelper>();
        helper.recycleList = listView;
        return helper;
    }

    /// <summary>Finds or adds the list view and the helper on the transform's object.</summary>
    public static RecycleListHelper? initRecycleList(Transform? transform) => transform.IsAlive() ? initRecycleList(transform.SceneObject) : null;

    /// <summary>
    /// Finds or adds the list view and the helper on the object. An object that carries a grid or a staggered
    /// grid instead gets the helper bound to that view, not a second recycling view on its scroll view.
    /// </summary>
    public static RecycleListHelper? initRecycleList(SceneObject? sceneObject)
    {
        if (!sceneObject.IsAlive())
            return null;
        if (sceneObject.GetComponent<RecycleListView>() is { } list)
            return initRecycleList(list);
        var grid = sceneObject.GetComponent<RecycleGridView>();
        var staggered = sceneObject.GetComponent<RecycleStaggeredGridView>();
        if (grid == null && staggered == null)
            return initRecycleList(sceneObject.AddComponent<RecycleListView>());
        var helper = sceneObject.GetComponent<RecycleListHelper>() ?? sceneObject.AddComponent<RecycleListHelper>();
        helper.recycleGrid ??= grid;
        helper.recycleStaggeredGrid ??= staggered;
        return helper;
    }

    /// <summary>
    /// Shows <paramref name="maxCount"/> items: the first run initialises the list with a provider over the two
    /// functions, a later one takes the new functions, sets the count back at the start and asks for every
    /// shown item again.
    /// </summary>
    public void runRecycleList(int maxCount, LuaFunctionRef? getTemplateName, LuaFunctionRef? cbSceneObject)
    {
        if (!Bound(recycleList))
            return;
        if (!Keep(ref m_ListTemplateName, ref m_ListFill, getTemplateName, cbSceneObject))
            return;
        if (recycleList.IsInited)
        {
            recycleList.SetListItemCount(maxCount, resetPosition: true);
            recycleList.RefreshAllShownItems();
        }
        else
        {
            recycleList.InitListView(maxCount, ProvideListItem);
        }
    }

    public void setRecycleListCreateFuncs(string templateName, Func<SceneObject?>? func)
    {
        if (recycleList.IsAlive() && func != null)
            recycleList.RegisterItemFactory(templateName, func);
    }

    /// <summary>As <see cref="setRecycleListCreateFuncs"/>, every view sized to the scroll view (one item a page).</summary>
    public void setRecycleListCreatePageViewFuncs(string templateName, Func<SceneObject?>? func)
    {
        if (recycleList.IsAlive() && func != null)
            recycleList.RegisterPageItemFactory(templateName, func);
    }

    /// <summary>Sets the item count where the list is, then asks for every shown item again.</summary>
    public void resetCountRecycleList(int n)
    {
        if (!recycleList.IsAlive())
            return;
        recycleList.SetListItemCount(n, resetPosition: false);
        recycleList.RefreshAllShownItems();
    }

    public void jumpToRecycleList(int i) => List?.MoveToItemIndex(i, 0f);

    public void jumpToRecycleListDelta(int d)
    {
        if (d != 0 && recycleList.IsAlive())
            recycleList.MoveToItemIndex(recycleList.CurSnapNearestItemIndex + d, 0f);
    }

    public void jumpToRecycleListTween(int i, float speed) => List?.SnapToItemIndex(i, speed);

    public void jumpToRecycleListTweenDelta(int d, float speed)
    {
        if (d != 0 && recycleList.IsAlive())
            recycleList.SnapToItemIndex(recycleList.CurSnapNearestItemIndex + d, speed);
    }

    public int getCurSnapNearestItemIndex() => recycleList.IsAlive() ? recycleList.CurSnapNearestItemIndex : -1;

    public void setRecycleListOnBeginDrag(Action<PointerEventData>? cb)
    {
        if (recycleList.IsAlive())
            recycleList.OnBeginDragAction = cb;
    }

    public void setRecycleListOnDraging(Action<PointerEventData>? cb)
    {
        if (recycleList.IsAlive())
            recycleList.OnDragingAction = cb;
    }

    public void setRecycleListOnEndDrag(Action<PointerEventData>? cb)
    {
        if (recycleList.IsAlive())
            recycleList.OnEndDragAction = cb;
    }

    public void setRecycleListOnSnapNearestChanged(Action<int>? cb)
    {
        if (recycleList.IsAlive())
            recycleList.OnSnapNearestChanged = cb;
    }

    public void refreshAllShownItems() => List?.RefreshAllShownItems();

    public void refreshAllShownItemWithFirstIndex(int i) => List?.RefreshAllShownItemsWithFirstIndex(i);

    public void ResetListView() => List?.ResetView();

    protected override void OnDestroy()
    {
        Forget(ref m_ListTemplateName, ref m_ListFill);
        Forget(ref m_GridTemplateName, ref m_GridFill);
        Forget(ref m_StaggeredTemplateName, ref m_StaggeredFill);
        RemoveEdgeHandlers();
    }

    private RecycleItemView? ProvideListItem(RecycleListView view, int index) =>
        Provide(view, index, m_ListTemplateName?.Invoke<int, string>(index), m_ListFill);

    /// <summary>The view of an item by its template name: none for "_null" or a missing name, and none when the fill function fails (the view goes back).</summary>
    private RecycleItemView? Provide(RecycleViewBase view, int index, string? templateName, LuaFunctionRef? fill)
    {
        if (templateName == NULL_TEMPLATE)
            return null;
        if (templateName == null)
        {
            KDebug.LogWarning(LOG_NO_TEMPLATE_NAME, view.SceneObject.Name, index);
            return null;
        }
        var item = view.NewItemView(templateName);
        if (item == null)
            return null;
        item.IsInitHandlerCalled = true;
        if (fill != null && !fill.Call(index, item.SceneObject))
            return null;
        return item;
    }

    /// <summary>Logs the unbound view ("未初始化!") to the engine's error log.</summary>
    private static bool Bound<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] T? view) where T : RecycleViewBase
    {
        if (view.IsAlive())
            return true;
        Log.Error(LOG_NOT_BOUND);
        return false;
    }

    /// <summary>Holds the functions of a run (releasing the previous ones); false, logged, without a template name function.</summary>
    private bool Keep(ref LuaFunctionRef? name, ref LuaFunctionRef? fill, LuaFunctionRef? newName, LuaFunctionRef? newFill)
    {
        if (newName == null)
        {
            KDebug.LogError(LOG_NO_NAME_FUNCTION, SceneObject.Name);
            return false;
        }
        if (name != newName)
            name?.Dispose();
        if (fill != newFill)
            fill?.Dispose();
        name = newName;
        fill = newFill;
        return true;
    }

    private static void Forget(ref LuaFunctionRef? name, ref LuaFunctionRef? fill)
    {
        name?.Dispose();
        fill?.Dispose();
        name = null;
        fill = null;
    }
}
