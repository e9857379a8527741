using Engine;

namespace Kelvo.Scripting;

/// <summary>
/// The classes the game's scripts can reach, one line each. Add a helper class here to bind it: its
/// public members are wrapped at start-up, no glue to write. Keep to what scripts are meant to use:
/// whatever is listed here can be called by downloaded code.
/// </summary>
public static class LuaExports
{
    public static IReadOnlyList<LuaExport> All { get; } = new LuaExport[]
    {
        new(typeof(LuaEventDefine)),
        new(typeof(KelvoLuaHelper)),
        new(typeof(KDebug)),
        new(typeof(Kelvo.Network.NetworkLuaHelper)),
        LuaExport.Of<SceneObject>(),
        LuaExport.Of<Component>(),
        LuaExport.Of<Behaviour>(),
        LuaExport.Of<Transform>(),
        LuaExport.Of<RectTransform>(),
        LuaExport.Of<Camera>(),
        LuaExport.Of<Canvas>(),
        LuaExport.Of<Material>(),
        LuaExport.Of<LuaBehaviour>(),
        LuaExport.Of<Kelvo.Tween.KelvoTween>(),
        LuaExport.Of<Kelvo.Tween.KTweenImp>(),
        LuaExport.Of<Kelvo.UI.KMaskableGraphic>(),
        LuaExport.Of<Kelvo.UI.KImageBase>(),
        LuaExport.Of<Kelvo.UI.KImage>(),
        LuaExport.Of<Kelvo.UI.KText>(),
    };
}
