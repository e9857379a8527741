using System.Numerics;
using Engine;

namespace Kelvo.Map;

/// <summary>
/// Everything an element's placement over a world point depends on (see <see cref="ScreenFollow.Place"/>): the
/// point, both cameras (see <see cref="CameraPlacement"/>), the parent rectangle's placement, and the
/// position the element was given. While it stays the same, placing the element again would give it the
/// position it already has.
/// </summary>
internal readonly record struct FollowPlacement(
    Vector3 World,
    CameraPlacement WorldCamera,
    CameraPlacement CanvasCamera,
    Transform? Parent,
    Matrix4x4 ParentMatrix,
    Vector2 Placed)
{
    public static FollowPlacement Of(RectTransform element, Camera worldCamera, Camera? canvasCamera, Vector3 world)
    {
        var parent = element.Parent;
        return new FollowPlacement(world, CameraPlacement.Of(worldCamera), CameraPlacement.Of(canvasCamera), parent,
            parent?.LocalToWorldMatrix ?? Matrix4x4.Identity, element.AnchoredPosition);
    }
}
