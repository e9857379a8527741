/*
 * Drives the list helper from Lua chunks and checks the outcome on both sides: the component
 * through C#, the script's variables through Eval. The static RecycleHandles carries the scene,
 * view and component across, so a handle must be set before a script that reads it runs. Run
 * executes a chunk and then steps one frame, in which the list can ask the script's callbacks for
 * its items. The second test class passes the picker, scroll view and router to a script through
 * the same handles.
 */
using System.Numerics;
using Engine;
using Kelvo.Scripting;
using Kelvo.Tests.Lua;
using Kelvo.UI;
using TestSupport;

namespace Kelvo.Tests.Recycle;

/// <summary>The helper as the scripts use it: a real Lua state drives a list, a grid and a staggered grid.</summary>
[Collection(EngineCollection.Name)]
public sealed class RecycleListHelperTests : IDisposable
{
    private readonly RecycleScene m_Scene = new();
    private readonly TestLua m_Lua = new(LuaExports.All.Append(new LuaExport(typeof(RecycleHandles))));

    /// <summary>
    /// RecycleHandles.Make creates its objects in this scene, so it has to be set before a script
    /// builds an item.
    /// </summary>
    public RecycleListHelperTests() => RecycleHandles.Scene = m_Scene.Scene;

    public void Dispose()
    {
        // The Lua state goes first, while the scene its callbacks work on still exists. The
        // handles are static and would otherwise keep this test's objects for the next one.
        m_Lua.Dispose();
        RecycleHandles.Scene = null;
        RecycleHandles.View = null;
        RecycleHandles.Recycle = null;
        m_Scene.Dispose();
    }

    /// <summary>
    /// Puts a T on a new scroll view and publishes both the scene object, which initRecycleList
    /// takes, and the component, which the grid initialisers take.
    /// </summary>
    private T Bind<T>() where T : RecycleViewBase
    {
        var view = m_Scene.View<T>();
        RecycleHandles.View = view.SceneObject;
        RecycleHandles.Recycle = view;
        return view;
    }

    /// <summary>
    /// Reads the script's global helper, so a chunk that sets it, such as ListScript, must have run
    /// before. A chunk with a local helper does not do.
    /// </summary>
    private RecycleListHelper.LoadingTipStatus Status() => (RecycleListHelper.LoadingTipStatus)m_Lua.Eval<long>("return helper:GetLoadTipStatus()");

    /// <summary>
    /// Runs a chunk and then one frame, so that the list has reacted before the caller looks at it.
    /// A null result becomes an empty array.
    /// </summary>
    private object?[] Run(string code)
    {
        var results = m_Lua.Host.DoString(code) ?? Array.Empty<object?>();
        m_Scene.Scene.Step();
        return results;
    }

    /// <summary>A list of <paramref name="count"/> rows 50 high, the last one the tip template when asked; filled indices go to <c>filled</c>.</summary>
    private const string ListScript = @"
        helper = RecycleListHelper.initRecycleList(RecycleHandles.View)
        filled = {}
        helper:setRecycleListCreateFuncs('row', function() return RecycleHandles.Make('row', 50) end)
        helper:setRecycleListCreateFuncs('tip', function() return RecycleHandles.Make('tip', 0) end)
        function run(count, name)
            helper:runRecycleList(count, name, function(i, obj) filled[#filled + 1] = i end)
        end";

    [Fact]
    public void NullLeavesItsPositionEmptyAndFailingScriptsLeaveTheirsEmptyToo()
    {
        var list = Bind<RecycleListView>();
        // The name function is asked per index. Position 5 is left empty on purpose with '_null'
        // and position 7 by an error, and the list carries on after both.
        Run(ListScript + @"
            run(30, function(i)
                if i == 5 then return '_null' end
                if i == 7 then error('no row 7') end
                return 'row'
            end)");
        Assert.Null(list.GetShownItemByItemIndex(5));
        Assert.Null(list.GetShownItemByItemIndex(7));
        Assert.True(list.GetShownItemByItemIndex(6)!.IsInitHandlerCalled);
        // Empty position 5 takes no height, so item 6 begins where item 4 ends.
        Assert.Equal(m_Scene.ScreenSpan(list, 4)!.Value.Bottom, m_Scene.ScreenSpan(list, 6)!.Value.Top, 1);
        Assert.Single(m_Lua.Errors, e => e.Contains("no row 7"));
        var filled = m_Lua.Eval<long>("return #filled");
        // Positions 5 and 7 still count as shown but do not reach the fill callback, hence two
        // fewer.
        Assert.Equal(list.ShownItemCount - 2, filled);

        // Now the failure comes from the fill callback, after the row has been named, and the
        // position still ends up empty. Item 5 appears because this run brings its own name
        // function.
        Run(@"filled = {}
            helper:runRecycleList(30, function(i) return 'row' end, function(i, obj) if i == 2 then error('cannot fill 2') end end)");
        Assert.Null(list.GetShownItemByItemIndex(2));
        Assert.NotNull(list.GetShownItemByItemIndex(5));
        Assert.Contains(m_Lua.Errors, e => e.Contains("cannot fill 2"));
    }

    [Fact]
    public void AnUnboundHelperSaysSoInTheEngineLog()
    {
        var obj = m_Scene.Scene.Object("Bare", 0, 0, 10, 10);
        RecycleHandles.View = obj;
        // The script removes the helper's list itself; both calls after that must end in a log
        // entry and not in a crash.
        Run(@"local helper = RecycleListHelper.initRecycleList(RecycleHandles.View)
              helper.recycleList = nil
              helper:runRecycleList(3, function() return 'row' end, nil)
              helper:jumpToRecycleList(2)");
        Assert.True(m_Scene.Logs.Contains(RecycleListHelper.LOG_NOT_BOUND, LogType.Error));
    }

    [Fact]
    public void TheEndCallbackFiresOncePerArrivalAtTheBottom()
    {
        var list = Bind<RecycleListView>();
        Run(ListScript + @"
            ends = 0
            helper:setEndCB(function() ends = ends + 1 end, false)
            run(30, function() return 'row' end)");
        Assert.Equal(0L, m_Lua.Eval<long>("return ends"));
        // Thirty rows of 50 make 1500 in a 600 high view, so there are 900 to scroll. Three drags
        // of 400 go past that, and the two seconds let the list settle on its last item.
        m_Scene.Scene.Drag(new Vector2(150, 100), new Vector2(150, 500), steps: 10);
        m_Scene.Scene.Drag(new Vector2(150, 100), new Vector2(150, 500), steps: 10);
        m_Scene.Scene.Drag(new Vector2(150, 100), new Vector2(150, 500), steps: 10);
        m_Scene.Scene.Run(2f);
        Assert.Equal(list.ItemTotalCount - 1, list.GetShownItemByIndex(list.ShownItemCount - 1)!.ItemIndex);
        // Pulling past the end and coming to rest there is one arrival, however many frames it
        // takes.
        Assert.Equal(1L, m_Lua.Eval<long>("return ends"));

        // Leaving the end arms the callback again, so the next arrival brings the count to 2.
        list.MoveToItemIndex(0);
        m_Scene.Scene.Run(0.5f);
        list.MoveToItemIndex(29);
        m_Scene.Scene.Run(0.5f);
        Assert.Equal(2L, m_Lua.Eval<long>("return ends"));
    }

    [Fact]
    public void TheBottomTipWaitsForTheReleaseThenForTheLoadAndFoldsAway()
    {
        var list = Bind<RecycleListView>();
        // The drop callback adds a status only when it differs from the last one noted, so states
        // lists the changes and not the calls. The false passed to setDropCB goes with a tip at
        // the bottom, here index 20.
        Run(ListScript + @"
            states = {}
            helper:setDropCB(function(obj)
                local status = helper:GetLoadTipStatus()
                if states[#states] ~= status then states[#states + 1] = status end
            end, false)
            run(21, function(i) if i == 20 then return 'tip' end return 'row' end)");
        // The tip starts 0 high, so the list is first brought to its end, where a further pull can
        // open it.
        list.MoveToItemIndex(20);
        m_Scene.Scene.Step();
        // The button stays down, since WaitRelease lasts only until the release turns it into
        // WaitLoad.
        m_Scene.Scene.Drag(new Vector2(150, 100), new Vector2(150, 500), steps: 10, release: false);
        Assert.Equal(RecycleListHelper.LoadingTipStatus.WaitRelease, Status());
        m_Scene.Scene.Release(new Vector2(150, 500));
        m_Scene.Scene.Run(1f);
        Assert.Equal(RecycleListHelper.LoadingTipStatus.WaitLoad, Status());
        var tip = list.GetShownItemByItemIndex(20)!;
        // While the load runs the tip is held open at 100, with its lower edge on the view's lower
        // edge at 0.
        Assert.Equal(100f, tip.RectTransform.Rect.Height);
        Assert.Equal(0f, tip.RectTransform.GetWorldCorners()[0].Y, 1);

        // The script ends the load in two steps: PullDoneShow moves the status to Loaded, and
        // PullDoneHide sets it back to None and folds the tip to height 0.
        Run("helper:PullDoneShow()");
        Assert.Equal(RecycleListHelper.LoadingTipStatus.Loaded, Status());
        Run("helper:PullDoneHide()");
        Assert.Equal(RecycleListHelper.LoadingTipStatus.None, Status());
        Assert.Equal(0f, list.GetShownItemByItemIndex(20)!.RectTransform.Rect.Height);
        Assert.Equal("0 2 3 0", m_Lua.Eval<string>("return table.concat(states, ' ')"));
        Assert.Empty(m_Lua.Errors);
    }

    [Fact]
    public void TheTopTipOpensAboveTheFirstItemAndStaysOpenWhileLoading()
    {
        var list = Bind<RecycleListView>();
        // With true the tip belongs to the top, and the name function is also asked for index -1,
        // the position before item 0.
        Run(ListScript + @"
            helper:setDropCB(function(obj) end, true)
            run(20, function(i) if i == -1 then return 'tip' end return 'row' end)");
        Assert.NotNull(list.GetShownItemByItemIndex(-1));
        m_Scene.Scene.Drag(new Vector2(150, 500), new Vector2(150, 100), steps: 10, release: false);
        Assert.Equal(RecycleListHelper.LoadingTipStatus.WaitRelease, Status());
        var tip = list.GetShownItemByItemIndex(-1)!;
        var first = m_Scene.ScreenSpan(list, 0)!.Value;
        // The open tip is 100 high and stands directly on item 0, so its top is 100 above that
        // item's.
        Assert.Equal(first.Top + 100f, tip.RectTransform.GetWorldCorners()[1].Y, 1);
        m_Scene.Scene.Release(new Vector2(150, 100));
        // The release must not make the content jump; 20 either way leaves room for the movement
        // of that moment. The way to the resting place is covered in the second that follows.
        Assert.InRange(m_Scene.ScreenSpan(list, 0)!.Value.Top - first.Top, -20f, 20f);
        m_Scene.Scene.Run(1f);
        Assert.Equal(RecycleListHelper.LoadingTipStatus.WaitLoad, Status());
        // At rest the tip fills the view from 600 down to 500 and item 0 begins below it.
        Assert.Equal(600f, list.GetShownItemByItemIndex(-1)!.RectTransform.GetWorldCorners()[1].Y, 1);
        Assert.Equal(500f, m_Scene.ScreenSpan(list, 0)!.Value.Top, 1);

    }

    [Fact]
    public void TheGridIsAskedWithRowAndColumn()
    {
        var grid = Bind<RecycleGridView>();
        Run(@"
            local helper = RecycleListHelper.initRecycleList(RecycleHandles.View)
            helper:initRecycleGrid(RecycleHandles.Recycle)
            helper:setRecycleGridCreateFuncs('cell', function() return RecycleHandles.Make('cell', 80) end)
            helper:SetGridFixedGroupCount(0, 3)
            asked = {}
            helper:runRecycleGrid(30, function(i, row, column) asked[i] = row .. ',' .. column return 'cell' end, nil)");
        // Type 0 with a count of 3 gives three columns, so item 7 is row 2, column 1. With three
        // fixed rows it would be row 1, column 2.
        Assert.Equal("2,1", m_Lua.Eval<string>("return asked[7]"));
        Assert.Equal(3, grid.FixedGroupCount);
    }

    [Fact]
    public void TheStaggeredGridReadsItsLayoutFromTextFieldsAndNamesABadOne()
    {
        var grid = Bind<RecycleStaggeredGridView>();
        // The first layout has a Padding2 that is not a number, so the grid must stay
        // uninitialised. The script keeps IsInited in first before the second call, because that
        // call succeeds and would hide the refusal.
        var results = Run(@"
            local helper = RecycleListHelper.initRecycleList(RecycleHandles.View)
            helper:initRecycleStaggeredGrid(RecycleHandles.Recycle)
            helper:setRecycleStaggeredGridCreateFuncs('card', function() return RecycleHandles.Make('card', 120) end)
            local name = function() return 'card' end
            helper:runRecycleStaggeredGrid(40, { Padding1 = '10', Padding2 = 'abc', ColumnOrRowCount = '2', ItemWidthOrHeight = '80' }, name, nil)
            local first = RecycleHandles.Recycle.IsInited
            helper:runRecycleStaggeredGrid(40, { Padding1 = '10', Padding2 = ' 20 ', ColumnOrRowCount = 2, ItemWidthOrHeight = '80.5' }, name, nil)
            return first");
        Assert.Equal(false, results[0]);
        Assert.True(m_Scene.Logs.Contains("\"Padding2\" is \"abc\", not a number", LogType.Error));
        // A field may be a number or text, and spaces around the digits do not matter: ' 20 ' is
        // read as 20.
        Assert.Equal(new StaggeredGridLayout(10, 20, 2, 80.5f), grid.Layout);
        // Item 0 already takes up column 0, so item 1 goes to the other one.
        Assert.Equal(1, grid.ColumnOf(1));
    }
}

/// <summary>The other list components reach the scripts with the operations the scripts use.</summary>
[Collection(EngineCollection.Name)]
public sealed class ListComponentScriptTests : IDisposable
{
    private readonly RecycleScene m_Scene = new();

    /// <summary>
    /// Clears only the handles this class sets. The Lua state is already disposed of by then, as
    /// the test holds it in a using variable.
    /// </summary>
    public void Dispose()
    {
        RecycleHandles.View = null;
        RecycleHandles.Picker = null;
        RecycleHandles.Scroll = null;
        RecycleHandles.Router = null;
        m_Scene.Dispose();
    }

    [Fact]
    public void ScriptsConfigureThePickerTheDynamicScrollViewAndTheRouters()
    {
        var obj = m_Scene.Scene.Object("Widgets", 0, 0, 300, 100);
        var picker = obj.AddComponent<ChoiceScroll>();
        picker.m_Content = m_Scene.Scene.Object("Content", 0, 0, 540, 100, obj.Transform).RectTransform;
        var scroll = m_Scene.Scene.Object("Scroll", 0, 200, 300, 300).AddComponent<DynamicScrollRect>();
        var picked = obj.AddComponent<EventPicker>();
        RecycleHandles.View = obj;
        using var lua = new TestLua(LuaExports.All.Append(new LuaExport(typeof(RecycleHandles))));
        RecycleHandles.Picker = picker;
        RecycleHandles.Scroll = scroll;
        RecycleHandles.Router = picked;
        var answer = lua.Host.DoString(@"
            local chosen = 0
            RecycleHandles.Picker:Init(function(i) chosen = i end, 5, 100, 10)
            RecycleHandles.Picker:SetScrollTypeNormal(5)
            RecycleHandles.Picker:SetPositionIndex(2)
            local rests = 0
            RecycleHandles.Scroll:RegCallBackFunc(function() rests = rests + 1 end)
            RecycleHandles.Scroll:OnInitializePotentialDrag(function(e) end)
            RecycleHandles.Router.targetGo = RecycleHandles.View
            return RecycleHandles.Picker.ContentPosition.x, RecycleHandles.Picker.ContentLength, RecycleHandles.Router.targetGo == RecycleHandles.View");
        Assert.Empty(lua.Errors);
        // Five cells of 100 and four gaps of 10 make the length 540. Cell 3 is centred at position
        // 0, so centring cell 2 moves the content one step of 100 + 10 to the right. Lua hands the
        // numbers back as doubles.
        Assert.Equal(new object?[] { 110.0, 540.0, true }, answer);
        Assert.NotNull(scroll.needCallBackRefreshEv);
    }
}

/// <summary>
/// Meeting point of tests and scripts: the type is exported to Lua, so a script reads these
/// properties by name. The state is static and used by both test classes above; they belong to the
/// same test collection and so do not run at the same time, and each clears what it has set when
/// disposed.
/// </summary>
public static class RecycleHandles
{
    public static Kelvo.Tests.Controls.ControlScene? Scene { get; set; }

    public static SceneObject? View { get; set; }

    public static RecycleViewBase? Recycle { get; set; }

    public static ChoiceScroll? Picker { get; set; }

    public static DynamicScrollRect? Scroll { get; set; }

    public static EventPicker? Router { get; set; }

    /// <summary>A new item view object, 300 wide and <paramref name="height"/> high.</summary>
    public static SceneObject Make(string name, float height)
    {
        // Throws when Scene is null, so scripts can call this only in tests that have set it.
        var item = Scene!.Object(name, 0, 0, 300, height);
        item.AddComponent<KImage>();
        return item;
    }
}
