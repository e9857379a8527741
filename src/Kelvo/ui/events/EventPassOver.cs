using Engine;

namespace Kelvo.UI;

/// <summary>An overlay that lets every pointer event through to what lies under it: the first hit that is not the object the event is on.</summary>
public sealed class EventPassOver : PointerEventRouter
{
    /// <summary>Called after each click was handed on.</summary>
    public Action? onClickDown;

    private protected override void Route(PointerEventData eventData, PointerEventKind kind, List<RaycastResult> hits)
    {
        var current = eventData.PointerCurrentRaycast.GameObject;
        for (int i = 0; i < hits.Count; i++)
        {
            var hit = hits[i].GameObject;
            if (hit == null || hit == current)
                continue;
            Pass(hit, eventData, kind);
            if (kind == PointerEventKind.Click)
                onClickDown?.Invoke();
            return;
        }
    }
}
