using Engine;
using Kelvo.Module;
using Kelvo.Scripting;

namespace Kelvo;

/// <summary>
/// Attaches a script table to a scene object: the table returned by "game/component/" + class name,
/// loaded on first use and kept for the component's life. Enable, disable and destroy reach the
/// table's "OnEnable", "OnDisable" and "OnDestroy" when it has them.
/// </summary>
public class LuaBehaviour : Behaviour
{
    public const string Dir = "game/component/";

    public string LuaClass = string.Empty;

    private LuaTableRef? m_Table;

    /// <summary>The component's script table, loaded on first use; null without a class or a table.</summary>
    public LuaTableRef? luaTable
    {
        get
        {
            if (string.IsNullOrEmpty(LuaClass) || m_Table != null)
                return m_Table;
            m_Table = KelvoFrame.GetModule<LuaModule>()?.DoFile(Dir + LuaClass);
            return m_Table;
        }
    }

    /// <summary>Sets the class and calls the table's "InitComponent" as a method with <paramref name="component"/>.</summary>
    public void SetComponent(string luaClass, Component component)
    {
        LuaClass = luaClass;
        KDebug.Log("请求lua:" + luaClass);
        luaTable?.CallMethod("InitComponent", component);
    }

    public LuaTableRef? GetLuaComponent() => luaTable;

    protected override void OnEnable() => luaTable?.CallField("OnEnable");

    protected override void OnDisable() => luaTable?.CallField("OnDisable");

    protected override void OnDestroy()
    {
        luaTable?.CallField("OnDestroy");
        m_Table?.Dispose();
        m_Table = null;
    }
}
