using System.Numerics;
using Engine;

namespace Kelvo.Map;

/// <summary>Spins its object by <see cref="Speed"/> (degrees per second about each axis) times the frame time, every frame.</summary>
public sealed class Rotation : Behaviour
{
    public Vector3 Speed;

    protected override void Update() => Transform.Rotate(Speed * Time.DeltaTime);
}
