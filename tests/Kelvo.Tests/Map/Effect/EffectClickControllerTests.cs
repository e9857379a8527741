/*
 * Checks the tap effect in two ways: with scripted touches on a full-screen area, and with effect
 * templates loaded from a test package. The first test assigns the effect object directly and
 * counts its activations, since each one restarts the animation. The second goes through
 * InitEffectObject and looks at which clone the controller holds. Positions are rounded to two
 * decimals because they pass through screen space and back.
 */
using System.Numerics;
using Engine;
using Kelvo.Map;
using Kelvo.Tests.Load;
using TestSupport;

namespace Kelvo.Tests.Map.Effect;

[Collection(EngineCollection.Name)]
public sealed class EffectClickControllerTests
{
    /// <summary>Counts how often the effect is shown (each showing restarts its animation).</summary>
    public sealed class ShowCounter : Behaviour
    {
        public int Shown;

        protected override void OnEnable() => Shown++;
    }

    [Fact]
    public void The_effect_restarts_where_a_touch_begins_and_plays_on_while_the_finger_stays()
    {
        using var scene = new EffectTestScene();
        var area = scene.UI("TapArea", new Vector2(540, 960));
        var effect = scene.UI("Tap", new Vector2(20, 20), parent: area.Transform);
        // Hidden before the counter is attached, so that the count starts at zero and the first
        // touch gives exactly 1.
        effect.SetActive(false);
        var counter = effect.AddComponent<ShowCounter>();
        var controller = area.AddComponent<EffectClickController>();
        controller.m_EffectTransform = effect.Transform;

        scene.Fingers(scene.ScreenOf(new Vector2(100, 40)));
        Assert.True(effect.ActiveSelf);
        Assert.Equal(new Vector3(100, 40, 0), Round(effect.Transform.LocalPosition));
        // The finger drifts by 4 units while held. The count must stay at 1, because only the
        // beginning of a touch shows the effect.
        for (int i = 0; i < 5; i++)
            scene.Fingers(scene.ScreenOf(new Vector2(100 + i, 40)));
        scene.Lift();
        Assert.Equal(1, counter.Shown);

        scene.Fingers(scene.ScreenOf(new Vector2(-60, -10)));
        Assert.Equal(2, counter.Shown);
        Assert.Equal(new Vector3(-60, -10, 0), Round(effect.Transform.LocalPosition));
        scene.Lift();
        // Two fingers landing together are no tap, so the count stays at 2.
        scene.Fingers(new Vector2(10, 10), new Vector2(300, 300));
        Assert.Equal(2, counter.Shown);
    }

    [Fact]
    public void The_effect_template_is_cloned_hidden_under_the_element_and_a_second_one_replaces_it()
    {
        using var package = new TestPackage();
        package.Template("art_effect_ui_tap_ring.abpack", "art/effect/ui/tap/Ring").Build();
        using var scope = new LoadScope(package);
        var area = SceneObject.CreateUI("TapArea");
        var controller = area.AddComponent<EffectClickController>();

        controller.InitEffectObject("art/effect/ui/tap/Ring");
        var first = controller.m_EffectTransform!;
        controller.InitEffectObject("art/effect/ui/tap/Ring");
        // Destruction takes effect at the end of a frame, so the first clone is only checked after
        // one has run.
        scope.Frame();

        Assert.Same(area.Transform, controller.m_EffectTransform!.Parent);
        Assert.False(controller.m_EffectTransform.SceneObject.ActiveSelf);
        Assert.True(first.IsDestroyed);
        Assert.Equal(1, area.Transform.ChildCount);
        // A missing template leaves the current clone in place and is reported in the log.
        controller.InitEffectObject("art/effect/ui/tap/Missing");
        Assert.False(controller.m_EffectTransform.IsDestroyed);
        Assert.Contains(scope.Logs.Entries, e => e.Message.Contains("no effect template at 'art/effect/ui/tap/Missing'"));
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));
}
