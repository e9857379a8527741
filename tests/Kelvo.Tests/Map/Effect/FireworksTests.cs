/*
 * Checks how fireworks spawn, park and reuse their instances, using two spawn points whose timing
 * has no random spread. Show builds the object inactive, activating it starts the play, and RunFor
 * advances the scene in steps of 0.05 s. Tests then compare the instances playing at the points
 * with the number ever created. xUnit makes a new class instance, and so a new scene, for each
 * test.
 */
using Engine;
using Kelvo.Map;
using TestSupport;

namespace Kelvo.Tests.Map.Effect;

[Collection(EngineCollection.Name)]
public sealed class FireworksTests : IDisposable
{
    private readonly EffectTestScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    /// <summary>Two spawn points firing every 0.5 s (the second 0.25 s after the first) one template living 0.6 s.</summary>
    private Fireworks Show()
    {
        var obj = new SceneObject("Fireworks");
        // Stays inactive until the points and the template are in place, because enabling it
        // starts the play.
        obj.SetActive(false);
        var template = new SceneObject("Burst");
        template.SetActive(false);
        var fireworks = obj.AddComponent<Fireworks>();
        fireworks.UseRandom(new Random(3));
        fireworks.m_effectObjs.Add(new Fireworks.Effect { m_obj = template, m_time = 0.6f });
        foreach (float delay in new[] { 0f, 0.25f })
        {
            var point = new SceneObject("Point");
            point.Transform.SetParent(obj.Transform, false);
            fireworks.m_nodeLst.Add(new Fireworks.Node
            {
                m_tr = point.Transform, m_delayMin = delay, m_delayMax = delay, m_durMin = 0.5f, m_durMax = 0.5f,
                m_rotRange = 30, m_scaleMin = 0.5f, m_scaleMax = 2f,
            });
        }
        return fireworks;
    }

    private static int Shown(Fireworks fireworks) => fireworks.m_nodeLst.Sum(n => n.PlayingCount);

    private void RunFor(float seconds)
    {
        // Rounding keeps a quotient such as 5.9999 from losing a step.
        for (int i = 0; i < (int)MathF.Round(seconds / 0.05f); i++)
            m_Scene.Step(0.05f);
    }

    [Fact]
    public void A_third_instance_is_made_only_while_both_others_are_in_use_then_parked_ones_come_back()
    {
        var fireworks = Show();
        fireworks.SceneObject.SetActive(true);
        var counts = new List<int>();
        for (int i = 0; i < 80; i++)
        {
            m_Scene.Step(0.05f);
            int count = fireworks.CreatedCount(0);
            if (counts.Count == 0 || counts[^1] != count)
            {
                counts.Add(count);
                Assert.Equal(count, Shown(fireworks));
            }
        }

        // The first point fires at 0 and 0.5 s, the second at 0.25 s. At 0.5 s both earlier bursts
        // still run, so a third is made; at 0.75 s the one from 0 s has been parked since 0.6 s
        // and is reused.
        Assert.Equal(new[] { 1, 2, 3 }, counts);
        var spawned = fireworks.m_nodeLst.SelectMany(n => n.m_tr!.Children).ToList();
        Assert.Equal(3, spawned.Count);
        Assert.All(spawned, s => Assert.InRange(s.LocalScale.X, 0.5f, 2f));
        // A turn of -30 degrees reads back as 330, so the allowed range has two ends.
        Assert.All(spawned, s => Assert.True(s.LocalEulerAngles.Z is <= 30f or >= 330f, s.LocalEulerAngles.ToString()));
    }

    [Fact]
    public void Stopping_now_parks_everything_and_the_object_goes_out_then_plays_again_with_the_same_instances()
    {
        var fireworks = Show();
        fireworks.SceneObject.SetActive(true);
        RunFor(0.3f);
        Assert.Equal(2, Shown(fireworks));

        fireworks.Stop(isNow: true);
        Assert.Equal(0, Shown(fireworks));
        m_Scene.Step(0.05f);
        Assert.False(fireworks.SceneObject.ActiveSelf);

        fireworks.Play();
        RunFor(0.4f);
        Assert.True(fireworks.SceneObject.ActiveSelf);
        Assert.Equal(2, Shown(fireworks));
        // Still two after playing again: the parked instances were reused.
        Assert.Equal(2, fireworks.CreatedCount(0));
    }

    [Fact]
    public void Stopping_gently_lets_each_spawn_end_at_its_time_and_re_enabling_parks_what_was_left()
    {
        var fireworks = Show();
        fireworks.SceneObject.SetActive(true);
        RunFor(0.3f);
        fireworks.Stop(isNow: false);
        RunFor(0.4f);
        // At 0.7 s the first burst has ended, the second runs until 0.85 s, and the shot due at
        // 0.5 s never came.
        Assert.Equal(1, Shown(fireworks));
        Assert.True(fireworks.SceneObject.ActiveSelf);
        RunFor(0.2f);
        Assert.False(fireworks.SceneObject.ActiveSelf);

        fireworks.SceneObject.SetActive(true);
        RunFor(0.3f);
        // Switching off in mid-play leaves two bursts running; enabling again must park them
        // before anything new fires.
        fireworks.SceneObject.SetActive(false);
        fireworks.SceneObject.SetActive(true);
        Assert.Equal(0, Shown(fireworks));
        Assert.All(fireworks.m_nodeLst.SelectMany(n => n.m_tr!.Children), c => Assert.False(c.SceneObject.ActiveSelf));
    }
}
