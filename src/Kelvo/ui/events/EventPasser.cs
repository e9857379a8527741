using Engine;

namespace Kelvo.UI;

/// <summary>
/// An overlay that splits pointer events by whether they hit <see cref="triggerGo"/>: those that do go to
/// <see cref="targetGo"/> when it is hit too (as if pressed on it) and then to <see cref="inGo"/>; the others go
/// to <see cref="outGo"/>.
/// </summary>
public sealed class EventPasser : PointerEventRouter
{
    public SceneObject? inGo;
    public SceneObject? outGo;
    public SceneObject? triggerGo;
    public SceneObject? targetGo;

    private protected override void Route(PointerEventData eventData, PointerEventKind kind, List<RaycastResult> hits)
    {
        if (!FindHit(hits, triggerGo, out _))
        {
            Pass(outGo, eventData, kind);
            return;
        }
        if (FindHit(hits, targetGo, out var targetHit))
        {
            eventData.PointerPressRaycast = targetHit;
            Pass(targetGo, eventData, kind);
        }
        Pass(inGo, eventData, kind);
    }
}
