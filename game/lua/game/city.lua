-- The city view: loads the city scene and its top bar panel (a NodeHierarchy whose widgets
-- are the panel's exported elements) and keeps the resource counters.
local City = {
    gold = 1200,
    gems = 35,
    elapsed = 0,
}

function City.Open()
    KelvoLuaHelper.LoadScene("city", nil, function()
        City.panel = KelvoLuaHelper.LoadUIPanel("data/ui/panel/main/MainPanel", AppConfig.Instance.MainUIRoot)
        City.Refresh()
        KelvoLuaHelper.PlayMusic("main")
    end)
end

function City.Update(dt)
    City.elapsed = City.elapsed + dt
    if City.elapsed >= 5 then
        City.elapsed = City.elapsed - 5
        City.gold = City.gold + 10
        City.Refresh()
    end
end

function City.Refresh()
    if City.panel == nil then
        return
    end
    for _, widget in ipairs(City.panel.widgets) do
        if widget.name == "TxtGold" then
            widget.item:SetText(tostring(City.gold))
        elseif widget.name == "TxtGem" then
            widget.item:SetText(tostring(City.gems))
        end
    end
end

return City
