/*
 * Checks when KParticleSystem emits, how its particles move, fade and die, and how their images
 * are reused. The System helper builds a seeded system on a 40 by 20 rectangle, and the tests then
 * advance it through the scope's fixed frame delta. Expected values follow from that delta, so
 * changing it shifts the emission frames, ages and positions.
 */
using System.Numerics;
using Engine;
using Kelvo.UI;
using TestSupport;
using Color = Engine.Color;

namespace Kelvo.Tests.Particle;

[Collection(EngineCollection.Name)]
public sealed class ParticleSystemTests : IDisposable
{
    /// <summary>
    /// Not readonly, because one test replaces it with a scope of another delta; Dispose then ends
    /// whichever is current.
    /// </summary>
    private FrameworkScope m_Scope = new(delta: 0.125f);

    public void Dispose() => m_Scope.Dispose();

    private static KParticleSystem System(Action<KParticleSystem> configure, int seed = 7)
    {
        var obj = SceneObject.CreateUI("Fountain");
        obj.RectTransform!.SizeDelta = new Vector2(40, 20);
        var system = obj.AddComponent<KParticleSystem>();
        // A fixed seed makes directions and start positions repeat from run to run.
        system.UseRandom(new Random(seed));
        configure(system);
        return system;
    }

    /// <summary>The frames (counted from 1) on which a particle was emitted.</summary>
    private List<int> EmissionFrames(KParticleSystem system, int frames)
    {
        var emitted = new List<int>();
        int before = 0;
        for (int frame = 1; frame <= frames; frame++)
        {
            m_Scope.Step();
            int now = system.Particles.Count;
            // Sees an emission only as a rise in the live count. A particle dying in the same
            // frame would hide it, so this suits systems whose particles outlive the run.
            if (now > before)
                emitted.Add(frame);
            before = now;
        }
        return emitted;
    }

    [Fact]
    public void Emission_waits_strictly_longer_than_the_interval()
    {
        var system = System(s => s.m_RateOverTime = 4f);

        // The interval is 0.25 s. Frame 2 reaches exactly 0.25 and does not emit; frame 3, at
        // 0.375, does. The excess is dropped: carrying 0.125 over would put the second emission on
        // frame 5, not 6.
        Assert.Equal(new[] { 3, 6, 9 }, EmissionFrames(system, 10));
    }

    /// <summary>
    /// A negative rate matters because its interval, 1 / -3, would be negative and so exceeded on
    /// every frame.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void A_rate_of_zero_or_below_emits_nothing(float rate)
    {
        var system = System(s => s.m_RateOverTime = rate);

        Assert.Empty(EmissionFrames(system, 20));
        Assert.Equal(0, system.CreatedCount);
    }

    [Fact]
    public void At_most_the_cap_is_shown_and_emission_resumes_when_one_dies()
    {
        var system = System(s =>
        {
            // The interval of 0.01 s is shorter than a frame, so one particle per frame is emitted
            // while there is room.
            s.m_RateOverTime = 100f;
            s.m_StartLifetime = 1f;
            s.m_MaxParticles = 3;
        });
        // Each frame: how many are shown, and whether one was emitted (is brand new).
        var frames = new List<(int Live, bool Emitted)>();
        for (int i = 0; i < 12; i++)
        {
            m_Scope.Step();
            // A new particle still has age 0 at the end of the frame that emitted it.
            frames.Add((system.Particles.Count, system.Particles.Any(p => p.Age == 0f)));
        }

        Assert.All(frames, f => Assert.True(f.Live <= 3));
        // The particle from frame 1 reaches its lifetime of 1 s after eight more frames, in frame
        // 9, and its place is filled in frame 10. The next two follow a frame apart.
        Assert.Equal(new[] { true, true, true, false, false, false, false, false, false, true, true, true }, frames.Select(f => f.Emitted));
        // Six emissions used three images, so the dead ones were reused.
        Assert.Equal(3, system.CreatedCount);
    }

    [Fact]
    public void A_cap_above_255_is_kept_exactly()
    {
        var system = System(s =>
        {
            s.m_RateOverTime = 1000f;
            s.m_StartLifetime = 1000f;
            // A cap held in a byte would wrap to 300 - 256 = 44. The 320 frames leave room to
            // overshoot, and the long lifetime keeps particles from dying meanwhile.
            s.m_MaxParticles = 300;
        });
        m_Scope.RunFrames(320);

        Assert.Equal(300, system.CreatedCount);
        Assert.Equal(300, system.Particles.Count);
        Assert.Equal(300, system.Transform.ChildCount);
    }

    [Theory]
    [InlineData(KParticleSystem.EmissionShapeType.Sector, 90, -45, 44)]
    [InlineData(KParticleSystem.EmissionShapeType.Circle, 0, -180, 179)]
    [InlineData(KParticleSystem.EmissionShapeType.Sector, 0, 0, 0)]
    public void Directions_are_whole_degrees_from_minus_half_up_to_but_not_including_half(KParticleSystem.EmissionShapeType shape, int angle, int lowest, int highest)
    {
        var system = System(s =>
        {
            s.m_RateOverTime = 100f;
            // Shorter than one frame, so each step replaces the old particle and gives a fresh
            // direction. The single created image is reused throughout.
            s.m_StartLifetime = 0.05f;
            s.m_EmissionShape = shape;
            s.m_Angle = angle;
        });
        var seen = new HashSet<int>();
        for (int i = 0; i < 3000; i++)
        {
            m_Scope.Step();
            var d = system.Particles[^1].Direction;
            Assert.Equal(10f, d.Length(), 3);
            // X comes first, so 0 degrees points up along Y and positive angles lean towards
            // positive X.
            int degrees = (int)MathF.Round(MathF.Atan2(d.X, d.Y) * Mathf.Rad2Deg);
            // 180 and -180 are the same direction, and rounding decides which one Atan2 returns,
            // so both count as -180.
            seen.Add(degrees == 180 ? -180 : degrees);
        }

        Assert.Equal((lowest, highest), (seen.Min(), seen.Max()));
        // Proves there are no gaps: the 90-degree sector must show 90 different values and the
        // circle 360.
        Assert.Equal(highest - lowest + 1, seen.Count);
        Assert.Equal(1, system.CreatedCount);
    }

    [Fact]
    public void A_particle_fading_to_transparent_over_two_seconds_is_half_transparent_at_one()
    {
        // The old scope must go before the new one is made, and the system is created only
        // afterwards so that it belongs to the new scope.
        m_Scope.Dispose();
        m_Scope = new FrameworkScope(delta: 0.25f);
        var system = System(s =>
        {
            s.m_RateOverTime = 100f;
            s.m_StartLifetime = 2f;
            s.m_MaxParticles = 1;
            s.enableColor = true;
            s.m_Color = new Color(1f, 0.5f, 0f, 1f);
            s.m_FinalColor = new Color(1f, 0.5f, 0f, 0f);
            s.enableSize = true;
            s.m_FinalSize = new Vector2(60, 0);
        });
        m_Scope.Step();
        var particle = system.Particles.Single();
        // The particle was emitted at age 0 in the first step, so four frames of 0.25 s bring it
        // to 1 s, half its life.
        m_Scope.RunFrames(4);

        Assert.Equal(1f, particle.Age, 3);
        Assert.Equal(0.5f, particle.Color.A, 3);
        // Halfway from a start of (20, 20) to (60, 0) is (40, 10).
        Assert.Equal(new Vector2(40, 10), particle.RectTransform.SizeDelta);
    }

    [Fact]
    public void Particles_move_along_their_direction_and_pause_with_their_system()
    {
        var system = System(s =>
        {
            s.m_RateOverTime = 100f;
            s.m_StartLifetime = 10f;
            s.m_MaxParticles = 1;
            s.m_StartSpeed = 2f;
            s.enableVelocity = true;
            s.m_Velocity = new Vector2(4, 0);
        });
        m_Scope.Step();
        var particle = system.Particles.Single();
        var start = particle.RectTransform.AnchoredPosition;
        // Start positions stay within half the 40 by 20 rectangle on either side of its centre.
        Assert.InRange(start.X, -20f, 20f);
        Assert.InRange(start.Y, -10f, 10f);
        m_Scope.Step();
        // The direction (0, 10) and the velocity (4, 0) add up, then scale by delta and speed: a
        // move of (1, 2.5).
        Assert.Equal(start + new Vector2(4, 10) * 0.125f * 2f, particle.RectTransform.AnchoredPosition);

        system.Pause();
        var paused = particle.RectTransform.AnchoredPosition;
        m_Scope.RunFrames(4);
        Assert.Equal(paused, particle.RectTransform.AnchoredPosition);
        // The age stays at one frame's worth, so paused time shortens no life.
        Assert.Equal(0.125f, particle.Age, 3);
        system.Resume();
        m_Scope.Step();
        Assert.Equal(0.25f, particle.Age, 3);
    }

    [Fact]
    public void A_system_without_a_rectangle_emits_nothing_and_says_so()
    {
        // A plain SceneObject, unlike one from CreateUI, has no rectangle; the system must log
        // this instead of emitting.
        var system = new SceneObject("Plain").AddComponent<KParticleSystem>();
        system.m_RateOverTime = 100f;
        m_Scope.RunFrames(5);

        Assert.Empty(system.Particles);
        Assert.Contains(m_Scope.Logs.Entries, e => e.Message.Contains("needs a rectangle transform"));
    }

    [Fact]
    public void The_pool_serves_cleared_images_again()
    {
        var pool = KParticlePool.Instance;
        var image = pool.Create();
        Assert.Equal(KParticlePool.PARTICLE_NAME, image.Name);
        image.Sprite = Sprite.Create(Texture2D.WhiteTexture);
        // Sprite and flag are set so that clearing them can be seen; left over, they would carry
        // into the next particle that gets this image.
        image.positionEnable = true;

        pool.Recycle(image);

        Assert.Same(pool.Transform, image.Transform.Parent);
        Assert.Null(image.Sprite);
        Assert.False(image.positionEnable);
        Assert.Same(image, pool.Create());
        Assert.Equal(KParticlePool.OBJECT_NAME, pool.Name);
    }
}
