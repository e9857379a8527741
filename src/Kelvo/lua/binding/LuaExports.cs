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
        new(typeof(NotificationHelper), nameof(NotificationHelper.Implementation)),
        new(typeof(LoadHelper)),
        new(typeof(GoogleUtil), nameof(GoogleUtil.ServiceUrl), nameof(GoogleUtil.TokenKey), nameof(GoogleUtil.TokenSalt)),
        new(typeof(PlayerPrefsHelper)),
        LuaExport.Of<AppConfig>(),
        LuaExport.Of<Kelvo.Hierarchy.NodeHierarchy>(),
        LuaExport.Of<Kelvo.Hierarchy.NodeHierarchy.ItemInfo>(),
        LuaExport.Of<Kelvo.Tween.KelvoTween>(),
        LuaExport.Of<Kelvo.Tween.KTweenImp>(),
        LuaExport.Of<Kelvo.UI.KMaskableGraphic>(),
        LuaExport.Of<Kelvo.UI.KText>(),
        LuaExport.Of<Kelvo.UI.KImageBase>(),
        LuaExport.Of<Kelvo.UI.KImage>(),
        LuaExport.Of<Kelvo.UI.KRawImage>(),
        LuaExport.Of<Kelvo.UI.EmptyRaycast>(),
        LuaExport.Of<Kelvo.UI.KPointerClickListener>(),
        LuaExport.Of<BlurCamera>(),
        LuaExport.Of<KAniEvent>(),
        LuaExport.Of<SceneObject>(),
        LuaExport.Of<Component>(),
        LuaExport.Of<Behaviour>(),
        LuaExport.Of<Transform>(),
        LuaExport.Of<RectTransform>(),
        LuaExport.Of<Camera>(),
        LuaExport.Of<Canvas>(),
        LuaExport.Of<Material>(),
        LuaExport.Of<Graphic>(),
        LuaExport.Of<MaskableGraphic>(),
        LuaExport.Of<Selectable>(),
        LuaExport.Of<ScrollRect>(),
        LuaExport.Of<LayoutGroup>(),
        LuaExport.Of<GridLayoutGroup>(),
        LuaExport.Of<LayoutElement>(),
        LuaExport.Of<AudioSource>(),
        LuaExport.Of<Texture>(),
        LuaExport.Of<Texture2D>(),
        LuaExport.Of<RenderTexture>(),
        LuaExport.Of<LuaBehaviour>(),
    };
}
