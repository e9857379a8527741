/*
 * Steps an EffectImage through one full ping-pong cycle and checks its position and alpha after
 * each frame. The scope's fixed delta of 0.25 s divides each one-second pass into four steps,
 * which makes the expected values exact.
 */
using System.Numerics;
using Engine;
using Kelvo.Tween;
using Kelvo.UI;
using TestSupport;
using Color = Engine.Color;

namespace Kelvo.Tests.Particle;

[Collection(EngineCollection.Name)]
public sealed class EffectImageTests : IDisposable
{
    private readonly FrameworkScope m_Scope = new(delta: 0.25f);

    public void Dispose() => m_Scope.Dispose();

    [Fact]
    public void A_ping_pong_effect_image_moves_and_fades_back_and_forth_and_stops_while_disabled()
    {
        var obj = SceneObject.CreateUI("Glow");
        // Kept inactive while the fields are set, so the effect first becomes active with its full
        // configuration.
        obj.SetActive(false);
        var image = obj.AddComponent<EffectImage>();
        image.positionEnable = true;
        image.m_TargetPosition = new Vector2(100, 0);
        image.m_PosTimeTotal = 1f;
        image.colorEnable = true;
        image.m_TargetColor = new Color(1, 1, 1, 0);
        image.m_ColorTimeTotal = 1f;
        image.m_LoopMode = EffectLoopMode.PingPong;
        obj.SetActive(true);
        Assert.False(image.RaycastTarget);

        var seen = new List<(float X, float A)>();
        for (int i = 0; i < 8; i++)
        {
            m_Scope.Step();
            seen.Add((image.RectTransform.AnchoredPosition.X, image.Color.A));
        }
        // Each step moves 100 * 0.25 = 25 units: the target is reached at step 4 and the start
        // again at step 8. Alpha runs from 1 to 0 and back on the same steps.
        Assert.Equal(new[] { 25f, 50f, 75f, 100f, 75f, 50f, 25f, 0f }, seen.Select(s => MathF.Round(s.X, 2)));
        Assert.Equal(new[] { 0.75f, 0.5f, 0.25f, 0f, 0.25f, 0.5f, 0.75f, 1f }, seen.Select(s => MathF.Round(s.A, 2)));

        image.Enabled = false;
        m_Scope.RunFrames(3);
        Assert.Equal(0f, image.RectTransform.AnchoredPosition.X, 2);
        image.Enabled = true;
        m_Scope.Step();
        // One step from the start gives 25. Had the three disabled frames counted, this would be
        // the fourth step, at 100.
        Assert.Equal(25f, image.RectTransform.AnchoredPosition.X, 2);
    }
}
