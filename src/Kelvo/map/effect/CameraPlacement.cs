using System.Numerics;
using Engine;

namespace Kelvo.Map;

/// <summary>What a camera's projection of points to the screen and back depends on: which camera, where it stands, how it turns, its lens and the pixels it draws to.</summary>
internal readonly record struct CameraPlacement(
    Camera? Camera,
    Vector3 Position,
    Quaternion Rotation,
    Rect PixelRect,
    float Aspect,
    bool Orthographic,
    float FieldOfView,
    float OrthographicSize,
    float NearClipPlane)
{
    public static CameraPlacement Of(Camera? camera) => camera.IsAlive()
        ? new CameraPlacement(camera, camera.Transform.Position, camera.Transform.Rotation, camera.PixelRect, camera.Aspect,
            camera.Orthographic, camera.FieldOfView, camera.OrthographicSize, camera.NearClipPlane)
        : default;
}
