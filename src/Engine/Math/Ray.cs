using System.Numerics;

namespace Engine;

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = Mathf.SafeNormalize(direction);
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Where the ray meets the plane through <paramref name="point"/> with that normal; false when parallel or behind.</summary>
    public bool IntersectPlane(Vector3 point, Vector3 normal, out float distance)
    {
        float denominator = Vector3.Dot(normal, Direction);
        distance = 0f;
        if (MathF.Abs(denominator) < 1E-8f)
            return false;
        distance = Vector3.Dot(point - Origin, normal) / denominator;
        return distance >= 0f;
    }

    public override string ToString() => $"Ray({Origin}, {Direction})";
}
