using System.Numerics;
using Engine;

namespace Kelvo.Map;

/// <summary>
/// Reports a tap on the map: a press and a release less than <c>m_Offset</c> pixels apart on both axes calls
/// the tap action with the x and z of the world point the press hit. A press that hit nothing reports no tap.
/// </summary>
public sealed class WorldClickListener : KelvoBehaviour, IPointerDownHandler, IPointerUpHandler
{
    private Action<float, float>? m_OnClick;
    private float m_Offset = 20f;
    private Vector2 m_LastPoint;
    private RaycastResult m_PressHit;

    /// <summary>The tap action and the tolerance in screen pixels.</summary>
    public void AddClick(Action<float, float>? action, float offset)
    {
        m_OnClick = action;
        m_Offset = offset;
    }

    public void OnPointerDown(PointerEventData? eventData)
    {
        if (eventData == null)
            return;
        m_LastPoint = eventData.Position;
        m_PressHit = eventData.PointerPressRaycast;
    }

    public void OnPointerUp(PointerEventData? eventData)
    {
        if (eventData == null)
            return;
        var moved = eventData.Position - m_LastPoint;
        if (MathF.Abs(moved.X) < m_Offset && MathF.Abs(moved.Y) < m_Offset)
            Report(m_PressHit);
        m_PressHit = default;
    }

    /// <summary>Reports the event's press hit now, without waiting for a release.</summary>
    public void OnActiveClick(PointerEventData? eventData)
    {
        if (eventData != null)
            Report(eventData.PointerPressRaycast);
    }

    private void Report(RaycastResult hit)
    {
        if (hit.IsValid)
            m_OnClick?.Invoke(hit.WorldPosition.X, hit.WorldPosition.Z);
    }
}
