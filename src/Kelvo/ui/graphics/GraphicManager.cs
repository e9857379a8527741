using Engine;
using Kelvo.Tween;

namespace Kelvo.UI;

/// <summary>Alpha for every UI graphic under its object at once, set or tweened.</summary>
public class GraphicManager : Behaviour
{
    private Graphic[]? m_GraphicArray;

    private Graphic[] Graphics => m_GraphicArray ??= SceneObject.GetComponentsInChildren<Graphic>(includeInactive: true);

    /// <summary>Cancels each graphic's running tweens and sets its alpha.</summary>
    public void setAlpha(float alpha)
    {
        foreach (var graphic in Graphics.Where(g => g.IsAlive()))
        {
            KelvoTween.Cancel(graphic.SceneObject);
            GraphicExtends.SetColorAlpha(graphic, alpha);
        }
    }

    public void startTween(float alpha, float time)
    {
        foreach (var graphic in Graphics.Where(g => g.IsAlive()))
            KelvoTween.ColorAlpha(graphic, alpha, time);
    }
}
