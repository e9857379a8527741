/*
 * Wires callbacks and targets from Lua onto scroll and event components, then checks that they
 * arrive. The scroll test simulates a mouse drag through ControlScene, lets the Lua callbacks
 * write into a table and reads that table with a second script. The overlay test looks at the
 * component fields directly. Both find their objects through the static GameHandles, which Dispose
 * empties.
 */
using System.Numerics;
using Engine;
using Kelvo.Scripting;
using Kelvo.Tests.Controls;
using Kelvo.Tests.Lua;
using Kelvo.UI;
using TestSupport;

namespace Kelvo.Tests.Helpers;

/// <summary>A script wiring a list's scroll and drag callbacks and the event overlays, driven by the mouse.</summary>
[Collection(EngineCollection.Name)]
public sealed class GameScrollWiringTests : IDisposable
{
    private readonly ControlScene m_Scene = new();
    private readonly TestLua m_Lua = new(LuaExports.All.Append(new LuaExport(typeof(GameHandles))));

    public void Dispose()
    {
        GameHandles.Clear();
        m_Lua.Dispose();
        m_Scene.Dispose();
    }

    private object?[] Run(string code) => m_Lua.Run(code);

    [Fact]
    public void ScrollChangesAndDragsReachTheScriptWithPositions()
    {
        var list = m_Scene.Object("List", 0, 0, 200, 400);
        // Gives the list an area the mouse can hit; it has no graphic of its own.
        list.AddComponent<EmptyRaycast>();
        var view = GameHandles.Set("List", list.AddComponent<DynamicScrollRect>());
        view.Horizontal = false;
        var content = m_Scene.Object("Content", 0, 0, 200, 2000, list.Transform, new Vector2(0f, 1f)).RectTransform!;
        // The content hangs from the top left corner of the list. At 2000 high in a view of 400 it
        // has 1600 to scroll.
        content.AnchorMin = content.AnchorMax = new Vector2(0f, 1f);
        content.AnchoredPosition = Vector2.Zero;
        view.Content = content;
        // The table seen is global because a later script reads it, and a local would end with
        // this one.
        Run(@"
            seen = { scrolls = 0, begins = {}, drags = 0, ends = 0 }
            local list = GameHandles.Get('List')
            GameLuaHelper.AddXUScrollListener(list.SceneObject, function(x, y) seen.scrolls = seen.scrolls + 1 seen.y = y end)
            GameLuaHelper.AddDynamicScrollListener(list,
              function(x, y) seen.begins[#seen.begins + 1] = x .. ',' .. y end,
              function(x, y) seen.drags = seen.drags + 1 end,
              function() seen.ends = seen.ends + 1 end)");
        m_Scene.Step();
        // Pulls the content up by 150 pixels. The steps in between matter, because a single jump
        // would not produce a row of drag events.
        m_Scene.Drag(new Vector2(100, 100), new Vector2(100, 250), steps: 5);
        m_Scene.Step();

        var seen = Run("return #seen.begins, seen.begins[1], seen.drags, seen.ends, seen.scrolls, seen.y");
        Assert.Equal(1L, seen[0]);
        // The drag begins after the pointer has moved some way, so y is matched loosely as 100 to
        // 199 while x stays at 100. The optional decimals allow for Lua writing the number as an
        // integer or as a float.
        Assert.Matches(@"^100(\.0)?,1\d\d(\.\d+)?$", (string)seen[1]!);
        // One of the five moves may be used up in starting the drag, so four is the least to
        // expect.
        Assert.True((long)seen[2]! >= 4);
        Assert.Equal(1L, seen[3]);
        Assert.True((long)seen[4]! > 0);
        // The scroll position is 1 at the top and falls as the content moves up. The drag covers
        // at most 150 of 1600, which puts it near 0.91, so the upper bound proves that it moved.
        Assert.InRange(Convert.ToDouble(seen[5]), 0.0, 0.999);
    }

    [Fact]
    public void TheOverlaysGetTheirTargetsAndTheirClickAction()
    {
        var overlay = GameHandles.Set("Overlay", m_Scene.Object("Overlay", 0, 0, 540, 960));
        var picker = overlay.AddComponent<EventPicker>();
        var passer = overlay.AddComponent<EventPasser>();
        var passOver = overlay.AddComponent<EventPassOver>();
        var map = GameHandles.Set("Map", m_Scene.Object("Map", 0, 0, 540, 960));
        var button = GameHandles.Set("Button", m_Scene.Object("Button", 10, 10, 100, 40).AddComponent<KButton>());
        // A nil stands for a target that is not used. The button is passed as a component, and the
        // fields must end up holding its scene object.
        Run(@"
            local overlay, map, button = GameHandles.Get('Overlay'), GameHandles.Get('Map'), GameHandles.Get('Button')
            GameLuaHelper.AttachEventPicker(overlay, map, nil, button)
            GameLuaHelper.AttachEventPasser(overlay, map, button, button, nil)
            GameLuaHelper.AttachEventPassOver(overlay, function() end)");
        Assert.Equal((map, null, button.SceneObject), (picker.outGo, picker.inGo, picker.targetGo));
        Assert.Equal((map, button.SceneObject, button.SceneObject, null), (passer.outGo, passer.inGo, passer.triggerGo, passer.targetGo));
        Assert.NotNull(passOver.onClickDown);

        // Map carries no EventPicker. The helper fills in an existing component and does not add
        // one, so this logs an error that names the object.
        Run("GameLuaHelper.AttachEventPicker(GameHandles.Get('Map'), nil, nil, nil)");
        Assert.Contains(m_Scene.Logs.Messages(LogType.Error), m => m.Contains("AttachEventPicker: Map has no EventPicker"));
    }
}
