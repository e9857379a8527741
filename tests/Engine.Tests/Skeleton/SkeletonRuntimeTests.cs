/*
 * Tests skeleton data, its animation state and the UI graphic that draws it, using one small rig
 * built by Rig. Some tests drive SkeletonAnimationState by hand: Update moves the time on, and
 * Apply then writes the pose into a Skeleton. Others put the rig on a SkeletonGraphic and let
 * engine frames do both, at 0.25 seconds a frame. Results are read from bones, slots or the
 * vertices of the CanvasRenderer.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Engine.Tests.Skeleton;

[Collection(EngineCollection.Name)]
public sealed class SkeletonRuntimeTests : IDisposable
{
    private readonly EngineScope m_Engine = new(delta: 0.25f);

    public void Dispose() => m_Engine.Dispose();

    /// <summary>A root and an arm 10 units to its right showing a 4x2 sprite around its centre; "raise" turns the arm to 90 degrees over a second.</summary>
    private static SkeletonData Rig()
    {
        var texture = new Texture2D(8, 8, "page");
        var data = new SkeletonData { Name = "rig" };
        data.AddBone("root", -1);
        // Bones are referred to by the order they are added in: the arm is bone 1 and its parent 0
        // is the root. Slots count separately, so slot 0 hangs on bone 1 and slot 1 on bone 0.
        data.AddBone("arm", 0, x: 10f);
        data.AddSlot("arm", 1, attachment: "hand");
        data.AddSlot("mouth", 0, attachment: "closed");
        var sprite = Sprite.Create(texture, new Rect(0, 0, 4, 2), new Vector2(0.5f, 0.5f));
        data.AddAttachment(new RegionAttachment { Name = "hand", Slot = 0, Sprite = sprite });
        data.AddAttachment(new RegionAttachment { Name = "closed", Slot = 1, Sprite = sprite });
        data.AddAttachment(new RegionAttachment { Name = "open", Slot = 1, Sprite = sprite, ScaleY = 2f });
        // Target is a bone index for rotate and translate timelines, but a slot index for
        // attachment timelines.
        data.AddAnimation(Clip("raise", new SkeletonTimeline { Kind = SkeletonTimelineKind.Rotate, Target = 1, Times = new[] { 0f, 1f }, Values = new[] { 0f, 90f } }));
        // Translate values come in x, y pairs, one pair for a key: (0, 0) at time 0 and (0, 20) at
        // 0.5.
        data.AddAnimation(Clip("lift", new SkeletonTimeline { Kind = SkeletonTimelineKind.Translate, Target = 0, Times = new[] { 0f, 0.5f }, Values = new[] { 0f, 0f, 0f, 20f } }));
        var speak = data.AddAnimation(Clip("speak", new SkeletonTimeline
        {
            Kind = SkeletonTimelineKind.Attachment, Target = 1, Times = new[] { 0f, 0.5f }, Attachments = new[] { "closed", "open" },
        }));
        // The last key is at 0.5, so the longer duration keeps "open" showing for half a second
        // before a loop goes back to "closed".
        speak.Duration = 1f;
        // Stepped is given per key: the first holds its value until the second is reached, with no
        // blend between them.
        data.AddAnimation(Clip("blink", new SkeletonTimeline
        {
            Kind = SkeletonTimelineKind.Translate, Target = 1, Times = new[] { 0f, 1f }, Values = new[] { 0f, 0f, 8f, 0f }, Stepped = new[] { true, false },
        }));
        return data;
    }

    /// <summary>
    /// The collection initializer adds the timeline to the list the clip already has.
    /// </summary>
    private static SkeletonClip Clip(string name, SkeletonTimeline timeline) => new() { Name = name, Timelines = { timeline } };

    [Fact]
    public void World_transforms_follow_the_parents_and_flips()
    {
        var skeleton = new Engine.Skeleton(Rig());
        skeleton.Bones[0].Rotation = 90f;
        skeleton.UpdateWorldTransform();
        // Turning the root by 90 degrees carries the arm's origin from (10, 0) to (0, 10); the arm
        // inherits the turn, so its local up points to negative x.
        Assert.Equal(new Vector2(0, 10), Round(skeleton.FindBone("arm")!.LocalToWorld(0, 0)));
        Assert.Equal(new Vector2(-1, 10), Round(skeleton.FindBone("arm")!.LocalToWorld(0, 1)));

        skeleton.Bones[0].Rotation = 0f;
        skeleton.ScaleX = -1f;
        skeleton.X = 100f;
        skeleton.UpdateWorldTransform();
        // The flip mirrors the arm's offset of 10 before the skeleton's position is added: 100 -
        // 10 = 90.
        Assert.Equal(new Vector2(90, 0), Round(skeleton.FindBone("arm")!.LocalToWorld(0, 0)));
    }

    [Fact]
    public void Tracks_above_mix_by_their_weight_and_attachments_change_from_half_weight()
    {
        var data = Rig();
        var skeleton = new Engine.Skeleton(data);
        var state = new SkeletonAnimationState(data);
        state.SetAnimation(0, "raise", loop: true);
        var lift = state.SetAnimation(1, "lift", loop: false)!;
        var speak = state.SetAnimation(2, "speak", loop: true)!;
        lift.Alpha = 0.5f;
        speak.Alpha = 0.4f;

        state.Update(0.5f);
        state.Apply(skeleton);

        // Halfway through "raise" the angle is 45 degrees. "lift" has reached its full 20, of
        // which a weight of 0.5 leaves 10.
        Assert.Equal(45f, skeleton.Bones[1].Rotation, 3);
        Assert.Equal(10f, skeleton.Bones[0].Y, 3);
        // An attachment cannot be blended, so at weight 0.4 the "open" key reached at 0.5 has no
        // effect yet.
        Assert.Equal("closed", skeleton.Slots[1].Attachment!.Name);
        speak.Alpha = 1f;
        // Applied again without an update: only the weight differs, so the change of attachment
        // comes from that alone.
        state.Apply(skeleton);
        Assert.Equal("open", skeleton.Slots[1].Attachment!.Name);
        // The time reaches 1, the clip's duration, and the loop wraps to the first key.
        state.Update(0.5f);
        state.Apply(skeleton);
        Assert.Equal("closed", skeleton.Slots[1].Attachment!.Name);
    }

    [Fact]
    public void Stepped_keys_hold_until_the_next_one()
    {
        var data = Rig();
        var skeleton = new Engine.Skeleton(data);
        var state = new SkeletonAnimationState(data);
        state.SetAnimation(0, "blink", loop: false);

        state.Update(0.9f);
        state.Apply(skeleton);
        // At 0.9 the first key still holds, so x is the bone's own 10; blending would have added
        // about 7.
        Assert.Equal(10f, skeleton.Bones[1].X, 3);
        state.Update(0.2f);
        state.Apply(skeleton);
        // Timeline values are added to the bone's own position: 10 + 8 = 18 once the second key
        // has passed.
        Assert.Equal(18f, skeleton.Bones[1].X, 3);
    }

    [Fact]
    public void Queued_entries_wait_for_the_one_before_or_their_delay()
    {
        var data = Rig();
        var state = new SkeletonAnimationState(data);
        var first = state.SetAnimation(0, "lift", loop: false)!;
        var completions = new List<string>();
        first.Complete += e => completions.Add(e.Animation.Name);
        // With a delay of 0 on a busy track, the entry waits for "lift" to finish at 0.5.
        var after = state.AddAnimation(0, "raise", loop: true, delay: 0f)!;
        // Nothing plays on track 1, so there the delay of 0.3 alone decides the start.
        var waiting = state.AddAnimation(1, "speak", loop: false, delay: 0.3f)!;

        state.Update(0.25f);
        Assert.Same(first, state.GetCurrent(0));
        Assert.False(waiting.HasStarted);
        state.Update(0.25f);
        Assert.Same(after, state.GetCurrent(0));
        Assert.Equal(0f, after.TrackTime, 3);
        Assert.Equal(new[] { "lift" }, completions);
        Assert.True(waiting.HasStarted);
        // The part of the step beyond the delay is not lost: 0.5 - 0.3 = 0.2.
        Assert.Equal(0.2f, waiting.TrackTime, 3);

        // An unknown animation or a track number out of range gives null and leaves the current
        // entry playing.
        Assert.Null(state.SetAnimation(0, "fly", loop: true));
        Assert.Null(state.AddAnimation(99, "raise", loop: true, delay: 0f));
        Assert.Same(after, state.GetCurrent(0));
    }

    [Fact]
    public void The_graphic_draws_each_attachment_as_a_quad_on_its_bone_and_advances_with_the_frames()
    {
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var obj = SceneObject.CreateUI("Hero", canvas.Transform);
        obj.RectTransform!.SizeDelta = new Vector2(100, 100);
        var graphic = obj.AddComponent<SkeletonGraphic>();
        graphic.SkeletonData = Rig();
        graphic.AnimationState!.SetAnimation(0, "raise", loop: false);
        // Four frames of 0.25 seconds bring "raise" to its end at 90 degrees.
        m_Engine.RunFrames(4);

        var vertices = obj.GetComponent<CanvasRenderer>()!.Vertices.ToArray();
        Assert.Equal(8, vertices.Length);
        var arm = vertices.Take(4).Select(v => new Vector2(v.Position.X, v.Position.Y)).ToArray();
        // The sprite's corner (-2, -1) turns into (1, -2) and lands at (11, -2) once the arm's x
        // of 10 is added; the opposite corner (2, 1) lands at (9, 2).
        Assert.Equal(new Vector2(11, -2), Round(arm[0]));
        Assert.Equal(new Vector2(9, 2), Round(arm[2]));
        Assert.Same(graphic.SkeletonData!.Texture, graphic.MainTexture);

        // Frames after the first rewrite the quads where they lie; a slot that stops showing makes a new geometry.
        graphic.AnimationState.SetAnimation(1, "blink", loop: false);
        m_Engine.Step();
        Assert.Equal(8, obj.GetComponent<CanvasRenderer>()!.VertexCount);
        graphic.Freeze = true;
        Assert.True(graphic.Skeleton!.SetAttachment("mouth", ""));
        // A frozen graphic still redraws when its vertices are marked dirty, and with nothing on
        // the mouth only the arm's quad is left.
        graphic.SetVerticesDirty();
        m_Engine.Step();
        Assert.Equal(4, obj.GetComponent<CanvasRenderer>()!.VertexCount);
    }

    /// <summary>Counts the vertices it is handed and moves them all up by one.</summary>
    public sealed class LiftModifier : Behaviour, IMeshModifier
    {
        public int Seen;

        public void ModifyMesh(VertexHelper vh)
        {
            Seen = vh.CurrentVertCount;
            for (int i = 0; i < vh.CurrentVertCount; i++)
            {
                var v = vh.GetUIVertex(i);
                v.Position += Vector3.UnitY;
                // Writes the moved vertex back under its index; the vertex count stays the same,
                // so the loop bound holds.
                vh.SetUIVertex(v, i);
            }
        }
    }

    [Fact]
    public void Mesh_modifiers_see_the_quads_and_weights_that_are_not_numbers_count_as_none()
    {
        var obj = SceneObject.CreateUI("Hero");
        obj.RectTransform!.SizeDelta = new Vector2(100, 100);
        var graphic = obj.AddComponent<SkeletonGraphic>();
        var lift = obj.AddComponent<LiftModifier>();
        graphic.SkeletonData = Rig();
        var entry = graphic.AnimationState!.SetAnimation(0, "lift", loop: false)!;
        // Neither value may reach the pose: the weight is read back as 0 and the speed as 1.
        entry.Alpha = float.NaN;
        entry.TimeScale = float.PositiveInfinity;
        m_Engine.Step();

        Assert.Equal(8, lift.Seen);
        var vertices = obj.GetComponent<CanvasRenderer>()!.Vertices.ToArray();
        Assert.All(vertices, v => Assert.True(float.IsFinite(v.Position.X) && float.IsFinite(v.Position.Y)));
        // The arm's lower edge is at -1 and the modifier adds 1. Any weight left on "lift" would
        // move this away from 0.
        Assert.Equal(0f, vertices[0].Position.Y, 3);
        Assert.Equal((0f, 1f), (entry.Alpha, entry.TimeScale));
    }

    [Fact]
    public void A_skeleton_that_does_not_hold_together_is_refused_and_bad_timelines_are_left_out()
    {
        var broken = new SkeletonData { Name = "broken" };
        // Bone 0 names bone 1 as its parent, but a parent has to be added before its children.
        broken.AddBone("child", 1);
        broken.AddBone("root", -1);
        Assert.Contains("earlier bone", broken.Validate());
        var obj = SceneObject.CreateUI("Broken");
        obj.RectTransform!.SizeDelta = new Vector2(10, 10);
        var graphic = obj.AddComponent<SkeletonGraphic>();
        graphic.SkeletonData = broken;
        m_Engine.Step();
        Assert.Null(graphic.Skeleton);
        Assert.Contains(m_Engine.Logs.Entries, e => e.Message.Contains("no usable skeleton"));

        var data = Rig();
        // Bone 7 does not exist in the rig, and the key times of "worse" run backwards. Both clips
        // can still be found by name, only without their timelines, and the data stays valid.
        data.AddAnimation(Clip("bad", new SkeletonTimeline { Kind = SkeletonTimelineKind.Rotate, Target = 7, Times = new[] { 0f }, Values = new[] { 1f } }));
        data.AddAnimation(Clip("worse", new SkeletonTimeline { Kind = SkeletonTimelineKind.Scale, Target = 0, Times = new[] { 1f, 0f }, Values = new[] { 1f, 1f, 2f, 2f } }));
        Assert.Null(data.Validate());
        Assert.Empty(data.FindAnimation("bad")!.Timelines);
        Assert.Empty(data.FindAnimation("worse")!.Timelines);
    }

    /// <summary>
    /// Takes off the float error of the rotations, so that vectors can be compared exactly.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));
}
