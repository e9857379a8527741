/*
 * Checks how a SkeletonControl drives the animation tracks, tint and material of the
 * SkeletonGraphic beside it. Hero builds the pair from the small skeleton that Character assembles
 * with Pose, then steps one frame so that a test starts with the idle already running. The tests
 * built on Hero push fingers or calls in, advance frames through m_Scene and read the outcome from
 * track entries, bones, slots or the material. Frame counts matter, because the look point moves a
 * fixed distance per frame. The two theories need no hero and call the static LookWeightsAt
 * directly.
 */
using System.Numerics;
using Engine;
using Kelvo.Map;
using TestSupport;
using Color = Engine.Color;

namespace Kelvo.Tests.Map.Effect;

[Collection(EngineCollection.Name)]
public sealed class SkeletonControlTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// scene and Dispose ends it.
    /// </summary>
    private readonly EffectTestScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    /// <summary>A body with a head: idle, one action, the four look poses moving the head and a mouth that speaks.</summary>
    private static SkeletonData Character(bool canSpeak = true)
    {
        var sprite = Sprite.Create(new Texture2D(4, 4, "page"));
        var data = new SkeletonData { Name = "character" };
        data.AddBone("root", -1);
        // The head's own X starts at 0 and the idle clip turns only the root, so an X read later
        // comes from a look pose.
        data.AddBone("head", 0, y: 50f);
        data.AddSlot("head", 1, attachment: "face");
        // The setup attachment is "shut", so the mouth falls back to it once the speak track has
        // no weight.
        data.AddSlot("mouth", 1, attachment: "shut");
        data.AddAttachment(new RegionAttachment { Name = "face", Slot = 0, Sprite = sprite });
        data.AddAttachment(new RegionAttachment { Name = "shut", Slot = 1, Sprite = sprite });
        data.AddAttachment(new RegionAttachment { Name = "open", Slot = 1, Sprite = sprite });
        data.AddAnimation(Pose("daiji", SkeletonTimelineKind.Rotate, 0, 1f, 0f, 10f));
        data.AddAnimation(Pose("dongzuo1", SkeletonTimelineKind.Rotate, 0, 0.5f, 0f, 90f));
        // Both keys of a look pose hold the same pair, so time doesn't change it and the track
        // weight alone decides how far the head goes.
        data.AddAnimation(Pose("left", SkeletonTimelineKind.Translate, 1, 0.2f, -10f, 0f, -10f, 0f));
        data.AddAnimation(Pose("right", SkeletonTimelineKind.Translate, 1, 0.2f, 10f, 0f, 10f, 0f));
        data.AddAnimation(Pose("up", SkeletonTimelineKind.Scale, 1, 0.2f, 1f, 2f, 1f, 2f));
        data.AddAnimation(Pose("down", SkeletonTimelineKind.Scale, 1, 0.2f, 1f, 0.5f, 1f, 0.5f));
        if (canSpeak)
        {
            // The mouth opens at 0 s and shuts at 0.2 s, so a test has to look early in the clip
            // to find it open.
            data.AddAnimation(new SkeletonClip
            {
                Name = "zuiba", Duration = 0.4f,
                Timelines = { new SkeletonTimeline { Kind = SkeletonTimelineKind.Attachment, Target = 1, Times = new[] { 0f, 0.2f }, Attachments = new[] { "open", "shut" } } },
            });
        }
        return data;
    }

    /// <summary>
    /// Values are laid out key by key, one number per key for Rotate and an x, y pair for Translate
    /// and Scale: -10, 0, -10, 0 means (-10, 0) at time 0 and again at duration.
    /// </summary>
    private static SkeletonClip Pose(string name, SkeletonTimelineKind kind, int bone, float duration, params float[] values) => new()
    {
        Name = name,
        Duration = duration,
        Timelines = { new SkeletonTimeline { Kind = kind, Target = bone, Times = new[] { 0f, duration }, Values = values } },
    };

    /// <summary>
    /// The graphic has its material and skeleton before the control is added, and m_enableMouse is
    /// set before the first step, so the control finds them in place when it starts running.
    /// </summary>
    private (SkeletonControl Control, SkeletonGraphic Graphic) Hero(bool track = true, bool canSpeak = true)
    {
        var obj = m_Scene.UI("Hero", new Vector2(100, 200), new Vector2(0, -200));
        // The eye fixes the look centre: the hero's (0, -200) plus the child's (0, 150) gives the
        // (0, -50) that the look tests convert to screen pixels.
        var eye = m_Scene.UI("eye", new Vector2(10, 10), new Vector2(0, 150), obj.Transform);
        Assert.NotNull(eye);
        var graphic = obj.AddComponent<SkeletonGraphic>();
        graphic.Material = new Material(Shader.Find("UI/SkeletonFade")) { Name = "fade" };
        graphic.SkeletonData = Character(canSpeak);
        var control = obj.AddComponent<SkeletonControl>();
        control.m_enableMouse = track;
        m_Scene.Step();
        return (control, graphic);
    }

    /// <summary>
    /// Deflection is measured against the room between the centre and the screen edge on that side:
    /// x = 405 is 135 of 270 pixels, so right gets 0.5. In the top right corner both axes are fully
    /// deflected, and the two poses share the total as 0.5 each.
    /// </summary>
    [Theory]
    [InlineData(540f, 480f, 0f, 1f, 0f, 0f)]
    [InlineData(540f, 960f, 0f, 0.5f, 0.5f, 0f)]
    [InlineData(0f, 480f, 1f, 0f, 0f, 0f)]
    [InlineData(270f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(405f, 480f, 0f, 0.5f, 0f, 0f)]
    [InlineData(270f, 480f, 0f, 0f, 0f, 0f)]
    public void Look_weights_share_the_deflection_out_between_the_four_poses(float x, float y, float left, float right, float up, float down)
    {
        var weights = SkeletonControl.LookWeightsAt(new Vector2(x, y), new Vector2(270, 480), new Vector2(540, 960));

        Assert.Equal((left, right, up, down), weights);
    }

    /// <summary>
    /// A centre on an edge leaves no room on that side. The first case would be 60 / 0 and the
    /// second 0 / 0, so the weights must stay finite and within 0 to 1 even for a point off the
    /// screen.
    /// </summary>
    [Theory]
    [InlineData(540f, 480f, 600f, 480f)]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, -5f, 3f)]
    public void A_look_centre_on_the_screen_edge_never_divides_by_zero(float cx, float cy, float x, float y)
    {
        var (left, right, up, down) = SkeletonControl.LookWeightsAt(new Vector2(x, y), new Vector2(cx, cy), new Vector2(540, 960));

        Assert.All(new[] { left, right, up, down }, w => Assert.True(float.IsFinite(w) && w is >= 0f and <= 1f));
    }

    [Fact]
    public void It_idles_with_its_own_material_and_follows_the_finger_ten_pixels_a_frame()
    {
        var (control, graphic) = Hero();
        var state = graphic.AnimationState!;

        Assert.Equal("daiji", state.GetCurrent(0)!.Animation.Name);
        // The four look clips sit on tracks 1 to 4 above the idle on track 0, all present at once,
        // so only their weights change while looking.
        Assert.Equal(new[] { "left", "right", "up", "down" }, Enumerable.Range(1, 4).Select(t => state.GetCurrent(t)!.Animation.Name));
        Assert.Equal("fade (SkeletonControl)", graphic.Material.Name);
        var center = control.LookCenter;
        Assert.Equal(m_Scene.ScreenOf(new Vector2(0, -50)), center);

        // At 10 pixels a frame the 100 pixels take ten frames: the two checked singly and the
        // eight in the loop.
        var finger = center + new Vector2(100, 0);
        m_Scene.Fingers(finger);
        Assert.Equal(center + new Vector2(10, 0), control.LookPoint);
        m_Scene.Fingers(finger);
        Assert.Equal(center + new Vector2(20, 0), control.LookPoint);
        for (int i = 0; i < 8; i++)
            m_Scene.Fingers(finger);
        Assert.Equal(finger, control.LookPoint);
        var weights = control.LookWeights;
        Assert.Equal(100f / (540f - center.X), weights.Right, 3);
        Assert.Equal((0f, 0f, 0f), (weights.Left, weights.Up, weights.Down));

        // Without a finger the look point heads back to the centre at the same pace instead of
        // jumping there.
        m_Scene.Lift();
        m_Scene.Step();
        Assert.Equal(finger - new Vector2(10, 0), control.LookPoint);
    }

    [Fact]
    public void The_look_poses_mix_into_the_idle_pose_by_their_weights()
    {
        var (_, graphic) = Hero();
        var center = m_Scene.ScreenOf(new Vector2(0, -50));
        // Sixty frames cover up to 600 pixels, more than the 540 of the screen width, so the point
        // has surely reached the right edge and the right pose has its full weight.
        for (int i = 0; i < 60; i++)
            m_Scene.Fingers(new Vector2(540, center.Y));

        var head = graphic.Skeleton!.FindBone("head")!;
        Assert.Equal(10f, head.X, 3);
        Assert.Equal(1f, head.ScaleY, 3);
    }

    [Fact]
    public void An_action_plays_once_then_idle_comes_back_and_only_on_an_active_object()
    {
        var (control, graphic) = Hero(track: false);
        var state = graphic.AnimationState!;
        // The action must still land on track 0, where it replaces the idle; tracks 1 and 2 stay
        // empty.
        control.MainTrackIndex = 2;

        control.PlayAction(1);
        Assert.Equal("dongzuo1", state.GetCurrent(0)!.Animation.Name);
        Assert.Null(state.GetCurrent(1));
        Assert.Null(state.GetCurrent(2));
        // Two steps of 0.3 s pass the end of the 0.5 s action, after which the idle must be
        // current again.
        m_Scene.Step(0.3f);
        m_Scene.Step(0.3f);
        Assert.Equal("daiji", state.GetCurrent(0)!.Animation.Name);

        control.SceneObject.SetActive(false);
        control.PlayAction(1);
        Assert.Equal("daiji", state.GetCurrent(0)!.Animation.Name);
        control.SceneObject.SetActive(true);
        // The number is appended to "dongzuo" to find the clip. An unknown one is logged and
        // leaves the running idle alone.
        control.PlayAction(7);
        Assert.Equal("daiji", state.GetCurrent(0)!.Animation.Name);
        Assert.Contains(m_Scene.Logs.Entries, e => e.Message.Contains("no animation 'dongzuo7'"));
    }

    [Fact]
    public void Speaking_weighs_the_mouth_track()
    {
        var (control, graphic) = Hero(track: false);
        control.StartSpeak();
        var speak = graphic.AnimationState!.GetCurrent(SkeletonControl.SPEAK_TRACK)!;
        m_Scene.Step();
        Assert.Equal("open", graphic.Skeleton!.FindSlot("mouth")!.Attachment!.Name);

        // Stopping sets the entry's Alpha to 0 but keeps it on its track, so the next StartSpeak
        // raises the same entry to 1 again rather than adding another.
        control.StopSpeak();
        m_Scene.Step();
        Assert.Equal(0f, speak.Alpha);
        Assert.Equal("shut", graphic.Skeleton.FindSlot("mouth")!.Attachment!.Name);
        control.StartSpeak();
        Assert.Same(speak, graphic.AnimationState.GetCurrent(SkeletonControl.SPEAK_TRACK));
        Assert.Equal(1f, speak.Alpha);
    }

    [Fact]
    public void A_skeleton_without_a_mouth_stays_silent()
    {
        var (control, graphic) = Hero(track: false, canSpeak: false);
        control.StartSpeak();

        Assert.Null(graphic.AnimationState!.GetCurrent(SkeletonControl.SPEAK_TRACK));
    }

    [Fact]
    public void Fade_floats_reach_its_material_and_the_copy_goes_with_the_component()
    {
        var (control, graphic) = Hero(track: false);
        var material = graphic.Material;
        Assert.Equal(SkeletonControl.InVisiableRange, material.GetFloat("_Slider"));
        // _BottomY follows the hero's local Y: -200 at first, and -170 after the move by 30 and a
        // step.
        Assert.Equal(-200f, material.GetFloat("_BottomY"), 3);

        control.SetFade(-40f, 12f);
        control.Transform.LocalPosition += new Vector3(0, 30, 0);
        m_Scene.Step();
        Assert.Equal((-40f, 12f), (material.GetFloat("_Slider"), material.GetFloat("_Soft")));
        Assert.Equal(-170f, material.GetFloat("_BottomY"), 3);

        // The control owns the material copy it gave the graphic, so destroying the component
        // alone must destroy the copy too.
        EngineObject.Destroy(control);
        m_Scene.Step();
        Assert.True(material.IsDestroyed);
    }

    [Fact]
    public void A_hit_flashes_red_then_white()
    {
        var (control, graphic) = Hero(track: false);
        control.TweenHit(0.5f);
        Assert.Equal(Color.Red, graphic.Color);
        for (int i = 0; i < 40; i++)
            m_Scene.Step();
        Assert.Equal(Color.White, graphic.Color);

        // The starting alpha applies at once, before any frame has passed.
        control.TweenAlpha(0.2f, 1f, 0.1f);
        Assert.Equal(0.2f, graphic.Color.A, 3);
    }
}
