using Engine;
using Kelvo.Module;

namespace Kelvo;

/// <summary>Passes events fired by animation clips on its object to the scripts (call-table id 203).</summary>
public sealed class KAniEvent : Behaviour
{
    public void CallBack2Lua(string msg)
    {
        Log.Info("CallBack2Lua:" + msg);
        KelvoFrame.GetModule<LuaModule>()?.AniEvent2Lua(SceneObject, msg);
    }
}
