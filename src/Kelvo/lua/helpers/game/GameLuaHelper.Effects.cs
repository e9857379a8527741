using Engine;
using Kelvo.Map;

namespace Kelvo;

// Scene effects switched by scripts: the tutorial spotlight, tap effects and pulsing buildings.
public static partial class GameLuaHelper
{
    /// <summary>The spotlight on <paramref name="parent"/> closes onto <paramref name="go"/>, measured in <paramref name="canvas"/> (the main UI canvas without one).</summary>
    public static void CircleOut(EngineObject? parent, EngineObject? go, Canvas? canvas)
    {
        const string operation = nameof(CircleOut);
        if (Find<Map.CircleOut>(parent, operation) is not { } circle || ObjectOf(go, operation) is not { } target)
            return;
        circle.canvas = canvas.IsAlive() ? canvas : null;
        circle.target = target.Transform;
        circle.Refresh();
    }

    /// <summary>The child <paramref name="layerName"/> of <paramref name="root"/> (made when missing) shows the effect <paramref name="effectPath"/> where it is tapped.</summary>
    public static EffectClickController? CreateEffectClickLayer(EngineObject? root, string layerName, string effectPath)
    {
        var owner = ObjectOf(root, nameof(CreateEffectClickLayer));
        var layer = owner == null ? null : KelvoLuaHelper.GetOrCreateChild(owner, layerName);
        if (layer == null)
            return null;
        var controller = FindOrAdd<EffectClickController>(layer, nameof(CreateEffectClickLayer));
        controller?.InitEffectObject(effectPath);
        return controller;
    }

    /// <summary>Starts the pulse of a building's sprites (added when missing), or lets them brighten back.</summary>
    public static void SetBuildingShadow(EngineObject? cmp, bool run) =>
        FindOrAdd<BuildingShadowAni>(cmp, nameof(SetBuildingShadow))?.SetState(run);
}
