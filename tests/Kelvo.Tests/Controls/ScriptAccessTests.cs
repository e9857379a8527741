/*
 * Checks that Lua code can drive real controls through their exported bindings. The test adds four
 * controls to a ControlScene, stores them in the static ScriptHandles properties, and exports that
 * class to Lua next to LuaExports.All, so the script finds the controls by name. What the script
 * returns is compared with C# values. The handles are static and would outlive the test, so
 * Dispose clears them before it tears down the scene.
 */
using Engine;
using Kelvo.Scripting;
using Kelvo.Tests.Lua;
using Kelvo.UI;
using TestSupport;

namespace Kelvo.Tests.Controls;

[Collection(EngineCollection.Name)]
public sealed class ScriptAccessTests : IDisposable
{
    private readonly ControlScene m_Scene = new();

    public void Dispose()
    {
        ScriptHandles.Button = null;
        ScriptHandles.Slider = null;
        ScriptHandles.Scroll = null;
        ScriptHandles.Field = null;
        m_Scene.Dispose();
    }

    [Fact]
    public void ScriptsDriveTheControlsThroughTheirBindings()
    {
        ScriptHandles.Button = m_Scene.Add<KButton>("Button", 0, 0, 100, 40);
        ScriptHandles.Slider = m_Scene.Add<KSlider>("Slider", 0, 100, 200, 20);
        ScriptHandles.Scroll = m_Scene.Add<KScrollRect>("Scroll", 0, 200, 300, 300);
        ScriptHandles.Field = m_Scene.Add<KInputField>("Field", 0, 600, 200, 40);
        using var lua = new TestLua(LuaExports.All.Append(new LuaExport(typeof(ScriptHandles))));
        var result = lua.Host.DoString(@"
            local clicks = 0
            ScriptHandles.Button:AddClickListener(function() clicks = clicks + 1 end)
            ScriptHandles.Button:Press()
            ScriptHandles.Slider:SetValue(1.7)
            local scroll = ScriptHandles.Scroll
            scroll.m_Vertical = false
            scroll.onRelease = function() end
            ScriptHandles.Field:SetText('from script')
            return clicks, ScriptHandles.Slider:GetValue(), scroll.m_Vertical, ScriptHandles.Field:GetText()");
        Assert.Empty(lua.Errors);
        // SetValue(1.7) reads back as 1.0 because the slider clamps to 0..1. The click count
        // crosses over as a long and the slider value as a double, so the expected array needs
        // exactly these types.
        Assert.Equal(new object?[] { 1L, 1.0, false, "from script" }, result);
        Assert.NotNull(ScriptHandles.Scroll.onRelease);
    }
}

public static class ScriptHandles
{
    public static KButton? Button { get; set; }

    public static KSlider? Slider { get; set; }

    public static KScrollRect? Scroll { get; set; }

    public static KInputField? Field { get; set; }
}
