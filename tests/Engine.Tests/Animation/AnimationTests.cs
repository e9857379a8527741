/*
 * Plays clips on small scene objects and checks poses, fired events and state names after an exact
 * number of engine frames. Each test builds its objects, starts or enables a component, then steps
 * m_Engine, whose fixed step of a quarter second turns frame counts into clip times. Swing and Rig
 * supply the clip and the hierarchy for the Animation tests; the sampling and Animator tests build
 * their own. A fresh engine is created for each test and disposed after it.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Engine.Tests.Animation;

[Collection(EngineCollection.Name)]
public sealed class AnimationTests : IDisposable
{
    /// <summary>
    /// A quarter second is exact in binary, so summed frames land precisely on 0.5 s and 1 s, where
    /// an event and the clip's end lie.
    /// </summary>
    private readonly EngineScope m_Engine = new(delta: 0.25f);

    public void Dispose() => m_Engine.Dispose();

    /// <summary>Moves the child "Arm" along x from 0 to 10 over one second and calls Hit("half") at 0.5 s and Started() at 0.</summary>
    private static AnimationClip Swing(WrapMode mode = WrapMode.Default)
    {
        // The events are added out of time order, yet the tests expect "started" before "hit
        // half", so firing must follow time and not insertion.
        var clip = new AnimationClip("swing") { WrapMode = mode };
        clip.SetCurve("Arm", "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 10f));
        clip.AddEvent(new AnimationEvent { Time = 0.5f, FunctionName = nameof(Receiver.Hit), StringParameter = "half" });
        clip.AddEvent(new AnimationEvent { Time = 0f, FunctionName = nameof(Receiver.Started) });
        return clip;
    }

    /// <summary>
    /// The names matter: the curve's path "Arm" is resolved below the object that holds the
    /// Animation. The Receiver sits on that same object because the events call its methods by
    /// name. A null clip leaves the component empty, for tests that assign one later.
    /// </summary>
    private static (Engine.Animation Animation, Transform Arm, Receiver Events) Rig(AnimationClip? clip, bool playAutomatically = false)
    {
        var root = new SceneObject("Rig");
        var arm = new SceneObject("Arm").Transform;
        arm.SetParent(root.Transform);
        var events = root.AddComponent<Receiver>();
        var animation = root.AddComponent<Engine.Animation>();
        animation.PlayAutomatically = playAutomatically;
        if (clip != null)
            animation.AddClip(clip, clip.Name);
        return (animation, arm, events);
    }

    public sealed class Receiver : Behaviour
    {
        public List<string> Calls { get; } = new();

        public void Hit(string message) => Calls.Add("hit " + message);

        public void Started() => Calls.Add("started");
    }

    [Fact]
    public void A_clip_played_once_poses_its_path_fires_each_event_once_and_stops_at_its_end()
    {
        var (animation, arm, events) = Rig(Swing());

        Assert.True(animation.Play("swing"));
        // The first frame after Play already advances the clip: 0.25 s of a 0 to 10 sweep gives
        // 2.5. The event at time 0 fires in this frame too.
        m_Engine.Step();
        Assert.Equal(2.5f, arm.LocalPosition.X, 3);
        Assert.Equal(new[] { "started" }, events.Calls);
        m_Engine.Step();
        Assert.Equal(new[] { "started", "hit half" }, events.Calls);
        // Three more frames bring the time to 1.25 s, past the one second length, so the arm must
        // rest on the last key and no event may repeat.
        m_Engine.RunFrames(3);

        Assert.Equal(10f, arm.LocalPosition.X, 3);
        Assert.False(animation.IsPlaying);
        Assert.Equal(new[] { "started", "hit half" }, events.Calls);
    }

    [Fact]
    public void A_looping_clip_wraps_and_fires_its_events_every_cycle_while_a_disabled_one_holds_its_pose()
    {
        var (animation, arm, events) = Rig(Swing(WrapMode.Loop));
        animation.Play("swing");
        // Five frames make 1.25 s, which wraps to 0.25 s in the second cycle. That gives 2.5 again
        // and a second "started", but not yet a second "hit half".
        m_Engine.RunFrames(5);

        Assert.Equal(2.5f, arm.LocalPosition.X, 3);
        Assert.True(animation.IsPlaying);
        Assert.Equal(new[] { "started", "hit half", "started" }, events.Calls);

        // Time must stand still while disabled: after enabling, one frame leads to 0.5 s and x =
        // 5. Had the two skipped frames counted, x would be elsewhere.
        animation.Enabled = false;
        m_Engine.RunFrames(2);
        Assert.Equal(2.5f, arm.LocalPosition.X, 3);
        animation.Enabled = true;
        m_Engine.Step();
        Assert.Equal(5f, arm.LocalPosition.X, 3);
    }

    [Fact]
    public void The_default_clip_plays_when_the_component_is_enabled_and_unknown_names_change_nothing()
    {
        var (animation, arm, _) = Rig(null, playAutomatically: true);
        // Disabling first lets the clip be assigned before the enable that is meant to start it;
        // no call to Play is made here.
        animation.Enabled = false;
        animation.Clip = Swing(WrapMode.ClampForever);
        animation.Enabled = true;
        m_Engine.RunFrames(6);

        // After 1.5 s a ClampForever clip still counts as playing and holds its last value, unlike
        // the default mode, which stops.
        Assert.True(animation.IsPlayingState("swing"));
        Assert.Equal(10f, arm.LocalPosition.X, 3);
        Assert.False(animation.Play("missing"));
        Assert.True(animation.IsPlayingState("swing"));
        Assert.Contains(m_Engine.Logs.Entries, e => e.Message.Contains("no clip named 'missing'"));
    }

    [Fact]
    public void A_rotation_driven_on_one_axis_keeps_the_others_and_colours_reach_the_graphic()
    {
        var root = SceneObject.CreateUI("Badge");
        root.Transform.LocalEulerAngles = new Vector3(0, 40, 0);
        var image = root.AddComponent<Image>();
        var clip = new AnimationClip("spin") { WrapMode = WrapMode.ClampForever };
        clip.SetCurve("", "localEulerAngles.z", AnimationCurve.Linear(0f, 0f, 1f, 90f));
        clip.SetCurve("", "color.a", AnimationCurve.Linear(0f, 1f, 1f, 0f));

        // Sampling poses the object directly, with no component or engine frame. Halfway, z is 45
        // and alpha 0.5, while the y angle of 40 has no curve and must survive the write to z.
        clip.SampleAnimation(root, 0.5f);

        Assert.Equal(new Vector3(0, 40, 45), root.Transform.LocalEulerAngles, new Vector3Tolerance(0.01f));
        Assert.Equal(0.5f, image.Color.A, 3);
        // A property the clip cannot bind is refused through the return value, not an exception.
        Assert.False(clip.SetCurve("", "shininess", AnimationCurve.Constant(0, 1, 1)));
    }

    [Fact]
    public void An_animator_enters_its_default_state_follows_next_and_refuses_unknown_states()
    {
        var root = new SceneObject("Door");
        var opening = new AnimationClip("open");
        opening.SetCurve("", "localScale.y", AnimationCurve.Linear(0f, 1f, 0.5f, 2f));
        var idle = new AnimationClip("idle") { WrapMode = WrapMode.Loop };
        idle.SetCurve("", "localPosition.y", AnimationCurve.Linear(0f, 0f, 1f, 4f));
        var controller = new AnimatorController();
        controller.AddState("closed", null);
        controller.AddState("opening", opening, next: "idle");
        controller.AddState("idle", idle);
        var animator = root.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        // The state added first is current as soon as the controller is assigned, even though it
        // has no clip.
        Assert.Equal("closed", animator.CurrentStateName);

        Assert.True(animator.Play("opening"));
        // Two frames cover the whole 0.5 s of "opening", so the scale reaches 2 and the state has
        // already moved on to "idle". The next frame is idle's first quarter second: 4 * 0.25 = 1.
        m_Engine.RunFrames(2);
        Assert.Equal(2f, root.Transform.LocalScale.Y, 3);
        Assert.Equal("idle", animator.CurrentStateName);
        m_Engine.Step();
        Assert.Equal(1f, root.Transform.LocalPosition.Y, 3);

        Assert.False(animator.Play("flying"));
        Assert.Equal("idle", animator.CurrentStateName);
    }

    /// <summary>
    /// Compares by distance, so rounding in the angle conversion does not fail the test. The
    /// constant hash keeps the rule that equal values share a hash, which a tolerance could not
    /// otherwise promise.
    /// </summary>
    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
