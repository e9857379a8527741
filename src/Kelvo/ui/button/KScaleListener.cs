using System.Numerics;
using Engine;

namespace Kelvo.UI;

/// <summary>
/// Reports a two-finger pinch late in each frame: the change of the fingers' distance ÷ 100. A frame in
/// which a finger touches down, lifts or is cancelled only records the positions.
/// </summary>
public class KScaleListener : UIBehaviour
{
    public const float SCALE_DIVISOR = 100f;

    private Action<float>? m_ScaleAction;

    public Vector2 LastPos1;
    public Vector2 LastPos2;

    public void AddScaleAction(Action<float>? action) => m_ScaleAction = action;

    protected override void LateUpdate()
    {
        if (Input.TouchCount != 2)
            return;
        var first = Input.GetTouch(0);
        var second = Input.GetTouch(1);
        if (!Settling(first.Phase) && !Settling(second.Phase))
        {
            float change = Vector2.Distance(first.Position, second.Position) - Vector2.Distance(LastPos1, LastPos2);
            m_ScaleAction?.Invoke(change / SCALE_DIVISOR);
        }
        LastPos1 = first.Position;
        LastPos2 = second.Position;
    }

    private static bool Settling(TouchPhase phase) => phase is TouchPhase.Began or TouchPhase.Ended or TouchPhase.Canceled;
}
