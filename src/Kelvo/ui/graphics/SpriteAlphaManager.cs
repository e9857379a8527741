using Engine;
using Kelvo.Tween;

namespace Kelvo.UI;

/// <summary>Alpha for every sprite renderer under its object: set, tweened, or tweened for a random share of them.</summary>
public class SpriteAlphaManager : Behaviour
{
    private SpriteRenderer[]? m_GraphicArray;

    private SpriteRenderer[] Renderers => m_GraphicArray ??= SceneObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);

    /// <summary>Collects the renderers again (after children were added or removed).</summary>
    public void UpdateGraphicArray() => m_GraphicArray = null;

    public void SetAlpha(float alpha)
    {
        foreach (var renderer in Renderers.Where(r => r.IsAlive()))
        {
            KelvoTween.Cancel(renderer.SceneObject);
            renderer.Color = renderer.Color.WithAlpha(alpha);
        }
    }

    public void StartTween(float alpha, float time)
    {
        foreach (var renderer in Renderers.Where(r => r.IsAlive()))
            KelvoTween.ColorAlpha(renderer, alpha, time);
    }

    /// <summary>Tweens each visible renderer (alpha above 0.1) with a chance drawn once in [min, max].</summary>
    public void RandomTween(float alpha, float time, float minPercent, float maxPercent)
    {
        double share = minPercent + Random.Shared.NextDouble() * (maxPercent - minPercent);
        foreach (var renderer in Renderers.Where(r => r.IsAlive()))
        {
            if (share >= Random.Shared.NextDouble() && renderer.Color.A > 0.1f)
                KelvoTween.ColorAlpha(renderer, alpha, time);
        }
    }
}
