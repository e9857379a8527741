/*
 * Checks scene effects by stepping an EffectTestScene frame by frame and comparing their state
 * with values worked out by hand. Spotlight builds a target and a full-canvas mask for three of
 * the tests, and ExpectedOver repeats the projection from world to canvas that the followers must
 * match. The other tests build their own objects. Results that went through a projection are
 * rounded to two decimals before they are compared.
 */
using System.Numerics;
using Engine;
using Kelvo.Map;
using Kelvo.UI;
using TestSupport;

namespace Kelvo.Tests.Map.Effect;

/// <summary>The spotlight, the building pulse, the followers and the small components.</summary>
[Collection(EngineCollection.Name)]
public sealed class SceneEffectTests : IDisposable
{
    private readonly EffectTestScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    private CircleOut Spotlight(Vector2 targetSize)
    {
        var target = m_Scene.UI("Button", targetSize, new Vector2(100, 200));
        var mask = m_Scene.UI("Mask", Vector2.Zero);
        // Anchors at opposite corners with a size of zero stretch the mask over the whole canvas.
        mask.RectTransform!.AnchorMin = Vector2.Zero;
        mask.RectTransform.AnchorMax = Vector2.One;
        var image = mask.AddComponent<EffectImage>();
        image.Material = new Material(Shader.Find("UI/CircleOut")) { Name = "spot" };
        var circle = mask.AddComponent<CircleOut>();
        circle.target = target.Transform;
        m_Scene.Step();
        return circle;
    }

    [Fact]
    public void The_spotlight_opens_past_the_canvas_corners_and_closes_onto_the_target()
    {
        var circle = Spotlight(new Vector2(60, 80));
        var material = circle.GetComponent<EffectImage>()!.Material;

        // The radius is half the target's diagonal: sqrt(30² + 40²) = 50.
        Assert.Equal(50f, circle.Radius, 2);
        Assert.Equal(new Vector2(100, 200), Round(circle.Center));
        Assert.Equal(new Vector4(100, 200, 0, 0), Round(material.GetVector("_Center")));
        // The corner farthest from (100, 200) is (-270, -480), about 774 units away. One frame has
        // already run, so the circle may have shrunk by up to 60 units.
        float opened = Vector2.Distance(new Vector2(100, 200), new Vector2(-270, -480));
        Assert.InRange(circle.CurrentRadius, opened - 60f, opened);
        float previous = circle.CurrentRadius;
        for (int i = 0; i < 120; i++)
        {
            m_Scene.Step();
            // The circle may only shrink or rest; growing again would show as a flicker.
            Assert.True(circle.CurrentRadius <= previous);
            previous = circle.CurrentRadius;
        }
        // It comes to rest at 60, the radius of 50 plus a soft edge of 10.
        Assert.Equal(60f, circle.CurrentRadius, 0);
        Assert.Equal(circle.CurrentRadius, material.GetFloat("_Slider"));
        // The changed name shows that the component works on its own material, so the shader
        // values are not written into the one it was given.
        Assert.Equal("spot (CircleOut)", material.Name);
    }

    [Fact]
    public void The_closed_spotlight_takes_the_pointer_on_its_dark_part_and_lets_it_through_the_circle()
    {
        var circle = Spotlight(new Vector2(60, 80));
        m_Scene.RunFrames(120);

        Assert.True(circle.GetComponent<EffectImage>()!.RaycastTarget);
        Assert.False(circle.IsRaycastLocationValid(m_Scene.ScreenOf(new Vector2(100, 200)), m_Scene.UICamera), "the target's middle");
        // This point is 55 units from the centre, beyond the radius of 50 but within the closed
        // circle of 60, so the pointer passes to what lies below. The next point, 70 units away,
        // is blocked.
        Assert.False(circle.IsRaycastLocationValid(m_Scene.ScreenOf(new Vector2(100, 255)), m_Scene.UICamera), "inside the circle's soft edge");
        Assert.True(circle.IsRaycastLocationValid(m_Scene.ScreenOf(new Vector2(100, 270)), m_Scene.UICamera), "just outside the circle");
        Assert.True(circle.IsRaycastLocationValid(m_Scene.ScreenOf(new Vector2(-200, -400)), m_Scene.UICamera), "far away");
    }

    [Fact]
    public void A_target_of_no_size_closes_to_the_soft_edge_without_dividing_by_zero()
    {
        var circle = Spotlight(Vector2.Zero);
        m_Scene.RunFrames(120);

        Assert.Equal(0f, circle.Radius);
        // With a radius of 0 only the soft edge of 10 remains.
        Assert.Equal(10f, circle.CurrentRadius, 0);
    }

    [Fact]
    public void A_building_pulses_to_half_brightness_in_fifty_frames_and_back_and_brightens_when_stopped()
    {
        var building = new SceneObject("Barracks");
        var roof = new SceneObject("Roof");
        roof.Transform.SetParent(building.Transform);
        // One sprite sits on the building and one on a child, since the pulse must dim both.
        var sprites = new[] { building.AddComponent<SpriteRenderer>(), roof.AddComponent<SpriteRenderer>() };
        var pulse = building.AddComponent<BuildingShadowAni>();

        pulse.SetState(true);
        m_Scene.RunFrames(50);
        // Brightness falls by 0.01 a frame, so 50 frames lead from 1 to 0.5, and the next frame
        // already turns upward to 0.51.
        Assert.Equal(0.5f, pulse.Brightness);
        Assert.All(sprites, s => Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), s.Color));
        m_Scene.Step();
        Assert.Equal(0.51f, pulse.Brightness, 4);

        pulse.SetState(false);
        // From 0.51 the way back to full takes 49 frames; the rest show that it stops at 1.
        m_Scene.RunFrames(60);
        Assert.Equal(1f, pulse.Brightness);
        pulse.SetState(true);
        m_Scene.RunFrames(10);
        pulse.Enabled = false;
        float held = pulse.Brightness;
        pulse.Enabled = true;
        m_Scene.RunFrames(5);
        // Disabling ends the pulse: enabling the component again does not resume it, and the
        // brightness stays where it was.
        Assert.Equal(held, pulse.Brightness);
    }

    [Fact]
    public void Followers_keep_an_element_over_a_world_object_and_stop_when_it_goes()
    {
        var world = new SceneObject("WorldCamera").AddComponent<Camera>();
        world.Orthographic = true;
        world.Transform.Position = new Vector3(0, 0, -10);
        var target = new SceneObject("Soldier").Transform;
        var label = m_Scene.UI("Label", new Vector2(40, 20));
        var follow = label.AddComponent<PosFollow>();

        follow.BindTarget(world, target, 1f);
        // Read before any frame runs, because binding must place the label at once. The offset of
        // 1 raises the point in world units, hence (0, 1, 0).
        var placed = label.RectTransform!.AnchoredPosition;
        Assert.Equal(ExpectedOver(world, new Vector3(0, 1, 0)), Round(placed));
        target.Position = new Vector3(2, 0, 0);
        m_Scene.Step();
        Assert.Equal(ExpectedOver(world, new Vector3(2, 1, 0)), Round(label.RectTransform.AnchoredPosition));

        EngineObject.Destroy(target.SceneObject);
        // The follower has to notice the destroyed target by itself and drop its binding.
        m_Scene.RunFrames(2);
        Assert.Equal(PosFollow.FollowType.None, follow.m_FollowType);

        follow.BindPosition(world, -1, 0, 0, 0f);
        Assert.Equal(ExpectedOver(world, new Vector3(-1, 0, 0)), Round(label.RectTransform.AnchoredPosition));

        var tag = m_Scene.UI("Tag", new Vector2(10, 10)).AddComponent<ViewFollow>();
        tag.BindTargetOnce(world, label.Transform, 0f);
        // A one-time follower places its element and then switches itself off, so it costs nothing
        // in later frames.
        Assert.False(tag.Enabled);
    }

    /// <summary>
    /// Goes from the world camera to a screen point and then, through the UI camera, to canvas
    /// units; both cameras are needed because they project differently.
    /// </summary>
    private Vector2 ExpectedOver(Camera world, Vector3 point)
    {
        var screen = world.WorldToScreenPoint(point);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(m_Scene.Canvas.RectTransform, new Vector2(screen.X, screen.Y), m_Scene.UICamera, out var local);
        return Round(local);
    }

    [Fact]
    public void Flags_animations_layers_and_spins_refuse_what_does_not_exist()
    {
        var flag = new SceneObject("Flag");
        var renderer = flag.AddComponent<SpriteRenderer>();
        var red = new Material(Shader.Find("Sprites/Default")) { Name = "red" };
        var component = flag.AddComponent<WorldFlagComponent>();
        component.m_MatFlagArray = new Material?[] { red, null };
        component.SetFlagIndex(0);
        Assert.Same(red, renderer.SharedMaterial);
        component.SetFlagIndex(1);
        // Index 1 exists but holds null and index 5 is out of range. Both keep the red material
        // and are logged, which gives the two entries counted below.
        component.SetFlagIndex(5);
        Assert.Same(red, renderer.SharedMaterial);
        Assert.Equal(2, m_Scene.Logs.Entries.Count(e => e.Message.Contains("has no flag")));

        var controller = new AnimatorController();
        controller.AddState("rest", null);
        controller.AddState("wave", null);
        var animator = flag.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        var animation = flag.AddComponent<AnimationController>();
        animation.Stop();
        Assert.False(animator.Enabled);
        animation.Play("fly");
        // An unknown state must not switch the stopped animator back on; only a state that exists
        // does.
        Assert.False(animator.Enabled);
        animation.Play("wave");
        Assert.True(animator.Enabled);
        Assert.Equal("wave", animator.CurrentStateName);

        var layer = flag.AddComponent<RenderLayer>();
        layer.m_Layer = "City";
        layer.m_Order = 7;
        var spin = flag.AddComponent<Rotation>();
        spin.Speed = new Vector3(0, 0, 90);
        m_Scene.Step(0.25f);
        Assert.Equal(("City", 7), (renderer.SortingLayerName, renderer.SortingOrder));
        // 90 degrees a second over one step of 0.25 s gives 22.5.
        Assert.Equal(22.5f, flag.Transform.LocalEulerAngles.Z, 2);
        layer.m_Layer = "Nowhere";
        // Applies the changed fields again; a sorting layer that does not exist ends up as
        // Default.
        layer.OnModify();
        Assert.Equal("Default", renderer.SortingLayerName);
    }

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));

    private static Vector4 Round(Vector4 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), v.Z, v.W);
}
