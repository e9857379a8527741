-- The scene's lists, driven as a game's scripts drive theirs: item views by template name through
-- RecycleListHelper, each view made by ListItems and painted for the item it shows.

local templates = { "short", "middle", "tall" }

local function template_of(i)
    return templates[(i * 7 + i // 3) % 3 + 1]
end

local function paint(i, obj)
    ListItems.Paint(obj, i)
end

local function helper_for(view, names)
    local helper = RecycleListHelper.initRecycleList(view.SceneObject)
    for _, name in ipairs(names) do
        helper:setRecycleListCreateFuncs(name, function() return ListItems.Make(name) end)
    end
    return helper
end

-- A list of mixed items of the three templates.
function build_list(view, count)
    local helper = helper_for(view, templates)
    helper:runRecycleList(count, template_of, paint)
    return helper
end

-- A list whose last item is the load-more tip, coloured by the tip's state.
function build_tip_list(view, count)
    local helper = helper_for(view, { "short", "middle", "tall", "tip" })
    helper:setDropCB(function(obj) ListItems.PaintTip(obj, helper:GetLoadTipStatus()) end, false)
    helper:runRecycleList(count + 1, function(i)
        if i == count then return "tip" end
        return template_of(i)
    end, function(i, obj)
        if i == count then helper:UpdateLoadingTip(obj) else paint(i, obj) end
    end)
    return helper
end

-- A grid of cells, three a row.
function build_grid(view, count)
    local helper = RecycleListHelper.initRecycleList(view.SceneObject)
    helper:initRecycleGrid(view)
    helper:setRecycleGridCreateFuncs("cell", function() return ListItems.Make("cell") end)
    helper:SetGridFixedGroupCount(RecycleGridView.GridFixedType.ColumnCountFixed, 3)
    helper:runRecycleGrid(count, function(i, row, column) return "cell" end, paint)
    return helper
end

-- A staggered grid of cards of different heights in three columns.
function build_staggered(view, count)
    local helper = RecycleListHelper.initRecycleList(view.SceneObject)
    helper:initRecycleStaggeredGrid(view)
    helper:setRecycleStaggeredGridCreateFuncs("card", function() return ListItems.Make("card") end)
    local layout = { Padding1 = "10", Padding2 = "10", ColumnOrRowCount = "3", ItemWidthOrHeight = "150" }
    helper:runRecycleStaggeredGrid(count, layout, function(i) return "card" end, function(i, obj) ListItems.PaintCard(obj, i) end)
    return helper
end
