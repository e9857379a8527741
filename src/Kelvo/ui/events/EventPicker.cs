using Engine;
using Kelvo.Map;

namespace Kelvo.UI;

/// <summary>
/// An overlay that splits pointer events by whether they hit <see cref="targetGo"/>: those that do go to it
/// and then to <see cref="inGo"/>, the others to <see cref="outGo"/>. A target that listens for map taps
/// (<see cref="WorldClickListener"/>) gets only clicks, as an immediate tap at the point the pointer hit on it;
/// its other events stop there.
/// </summary>
public sealed class EventPicker : PointerEventRouter
{
    public SceneObject? inGo;
    public SceneObject? outGo;
    public SceneObject? targetGo;

    private protected override void Route(PointerEventData eventData, PointerEventKind kind, List<RaycastResult> hits)
    {
        if (!FindHit(hits, targetGo, out var targetHit))
        {
            Pass(outGo, eventData, kind);
            return;
        }
        if (targetGo!.GetComponent<WorldClickListener>() is { } map)
        {
            if (kind != PointerEventKind.Click)
                return;
            var press = eventData.PointerPressRaycast;
            eventData.PointerPressRaycast = targetHit;
            map.OnActiveClick(eventData);
            eventData.PointerPressRaycast = press;
        }
        else
        {
            Pass(targetGo, eventData, kind);
        }
        Pass(inGo, eventData, kind);
    }
}
