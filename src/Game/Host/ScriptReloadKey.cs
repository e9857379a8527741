using Engine;
using Kelvo.Module;

namespace Game.Host;

/// <summary>F5 restarts the game's scripts in place (a development build's shortcut for the console's "Reload scripts").</summary>
public sealed class ScriptReloadKey : Behaviour
{
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F5))
            LuaModule.Instance?.RequestReload();
    }
}
