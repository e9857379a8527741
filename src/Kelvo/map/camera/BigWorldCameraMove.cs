using System.Numerics;
using Engine;

namespace Kelvo.Map;

/// <summary>The overview (big world) camera: its parent pans within a small box of the ground, two fingers zoom, and it can jump to a place.</summary>
public sealed class BigWorldCameraMove : GroundCameraMove
{
    public const float MIN_X = -5f;
    public const float MAX_X = 10f;
    public const float MIN_Z = 5f;
    public const float MAX_Z = 18f;

    public BigWorldCameraMove() : base(0.012f)
    {
    }

    /// <summary>Puts the parent at world (x, 0, z), then moves it <paramref name="offsetX"/> along its local x and keeps it inside the box.</summary>
    public void JumpPosition(float x, float z, float offsetX)
    {
        if (ParentNode is not { } parent)
            return;
        parent.Position = new Vector3(x, 0f, z);
        var local = parent.LocalPosition;
        parent.LocalPosition = ClampPan(local.X + offsetX, local.Z);
    }

    protected override float? DragSpeed(float z) => MoveSpeedFor(z * 0.4f, 1.136f, 1.3f, Screen.Height);

    protected override Vector3 ClampPan(float x, float z) => new(Mathf.Clamp(x, MIN_X, MAX_X), 0f, Mathf.Clamp(z, MIN_Z, MAX_Z));
}
