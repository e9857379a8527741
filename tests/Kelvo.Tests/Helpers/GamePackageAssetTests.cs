/*
 * Runs animation and tap-effect scripts against bundles written into a temporary package, so the
 * script API goes through the real loading path. The constructor builds the package, opens a
 * LoadScope on it, registers the objects in GameHandles and then creates the Lua state. Tests call
 * a script, advance time through m_Scope and compare positions, loader counts and child objects.
 * GameHandles is static and is emptied in Dispose.
 */
using Engine;
using Kelvo.Scripting;
using Kelvo.Tests.Load;
using Kelvo.Tests.Lua;
using TestSupport;

namespace Kelvo.Tests.Helpers;

/// <summary>
/// A script using the package's assets: switching, restarting and replacing an object's legacy animation with
/// its UI clips, and a tap layer showing its effect template.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class GamePackageAssetTests : IDisposable
{
    private readonly TestPackage m_Package = new();
    private readonly LoadScope m_Scope;
    private readonly TestLua m_Lua;
    private readonly SceneObject m_Badge;
    private readonly Engine.Animation m_Animation;

    public GamePackageAssetTests()
    {
        // The package has to be complete and built before LoadScope opens it. The clip is stored
        // under the UI_ANIMATION_CLIPS folder, which lets a script ask for it by the short name
        // bounce.
        m_Package.Data("art_effect_ui_animation_bounce.abpack", LoadHelper.UI_ANIMATION_CLIPS + "bounce", Slide("bounce", 30f))
                 .Template("art_effect_tap.abpack", "art/effect/tap/TapSpark")
                 .Build();
        m_Scope = new LoadScope(m_Package);
        m_Badge = GameHandles.Set("Badge", new SceneObject("Badge"));
        m_Animation = m_Badge.AddComponent<Engine.Animation>();
        // Nothing may move before a script asks for it, or the positions measured after half a
        // second would be off.
        m_Animation.PlayAutomatically = false;
        m_Animation.Clip = Slide("idle", 10f);
        GameHandles.Set("Plain", new SceneObject("Plain"));
        m_Lua = new TestLua(LuaExports.All.Append(new LuaExport(typeof(GameHandles))));
    }

    /// <summary>
    /// Takes things down in reverse: the Lua state before the engine scope, and the package last,
    /// since the scope has its bundles open.
    /// </summary>
    public void Dispose()
    {
        GameHandles.Clear();
        m_Lua.Dispose();
        m_Scope.Dispose();
        m_Package.Dispose();
    }

    /// <summary>
    /// Makes a clip that moves x evenly from 0 to the given value in one second and then holds it.
    /// Halfway, idle (10) is therefore at 5 and bounce (30) at 15, which tells the two apart.
    /// </summary>
    private static AnimationClip Slide(string name, float x)
    {
        var clip = new AnimationClip(name) { WrapMode = WrapMode.ClampForever };
        clip.SetCurve("", "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, x));
        return clip;
    }

    private void Run(string code) => m_Lua.Run(code);

    [Fact]
    public void AUIClipBecomesTheDefaultAndPlaysFromItsStart()
    {
        Run("GameLuaHelper.PlayAnimation(GameHandles.Get('Badge'))");
        m_Scope.Run(0.5f);
        Assert.Equal(5f, m_Badge.Transform.LocalPosition.X, 2);

        Run("GameLuaHelper.PlayAnimation(GameHandles.Get('Badge'), 'bounce')");
        Assert.Equal(("bounce", true), (m_Animation.Clip!.Name, m_Animation.IsPlayingState("bounce")));
        m_Scope.Run(0.5f);
        Assert.Equal(15f, m_Badge.Transform.LocalPosition.X, 2);

        // That is three plays of bounce in all, yet its bundle holds one reference. Replaying a
        // clip the object already has must not take another, or the bundle could never be
        // released.
        Run("GameLuaHelper.PlayAnimation(GameHandles.Get('Badge'), 'bounce') GameLuaHelper.PlayAnimation(GameHandles.Get('Badge'), 'bounce')");
        Assert.Equal(1, m_Scope.Pool.GetAllLoader()["art_effect_ui_animation_bounce.abpack"].RefCount);

        // A clip that cannot be found leaves the current one playing and logs an error.
        Run("GameLuaHelper.PlayAnimation(GameHandles.Get('Badge'), 'no_such_clip')");
        Assert.True(m_Animation.IsPlayingState("bounce"));
        Assert.True(m_Scope.Logs.Contains("there is no UI animation clip no_such_clip", LogType.Error));

        // Plain has no Animation component, and the call must not add one.
        Run("GameLuaHelper.SetAnimationState(GameHandles.Get('Badge'), false) GameLuaHelper.PlayAnimation(GameHandles.Get('Plain'), 'bounce')");
        Assert.False(m_Animation.Enabled);
        Assert.Null(((SceneObject)GameHandles.Get("Plain")!).GetComponent<Engine.Animation>());
    }

    [Fact]
    public void ATapLayerIsMadeOnceUnderTheRootWithItsEffectHidden()
    {
        var root = GameHandles.Set("Root", SceneObject.CreateUI("Root"));
        // The second call has the same root and name, so it must answer the first controller
        // instead of stacking another layer.
        var results = m_Lua.Run(@"
            local first = GameLuaHelper.CreateEffectClickLayer(GameHandles.Get('Root'), 'TapLayer', 'art/effect/tap/TapSpark')
            local again = GameLuaHelper.CreateEffectClickLayer(GameHandles.Get('Root'), 'TapLayer', 'art/effect/tap/TapSpark')
            return first, again");
        var controller = Assert.IsType<Kelvo.Map.EffectClickController>(results[0]);
        Assert.Same(controller, results[1]);
        var layer = Assert.Single(root.Transform.Children);
        Assert.Same(layer, controller.Transform);
        // The effect template arrives after the call has returned, so one frame has to pass before
        // the layer has a child.
        m_Scope.Frame();
        var effect = Assert.Single(layer.Children);
        Assert.Same(effect, controller.m_EffectTransform);
        // Compares the first eight characters, the length of TapSpark, so a suffix on the
        // instance's name does not matter.
        Assert.Equal(("TapSpark", false), (effect.SceneObject.Name[..8], effect.SceneObject.ActiveSelf));
    }
}
