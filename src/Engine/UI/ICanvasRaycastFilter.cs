using System.Numerics;

namespace Engine;

/// <summary>A component on a graphic or its ancestors that can refuse a ray-cast hit at a screen point.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
