/*
 * Stores a box as centre and half size and derives its size and corners from them on each read.
 * Encapsulate changes the box in place, while the containment, ray and transform methods only read
 * it. Equality compares the stored vectors exactly, without tolerance.
 */
using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned box given by its centre and half size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public readonly Vector3 Size => Extents * 2f;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    /// <summary>
    /// Corners (0,0,0) and (4,2,2) give centre (2,1,1) and extents (2,1,1). The corners are not
    /// sorted: a min above max gives negative extents, and Contains is then false for every point.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>Grows the box to contain a point.</summary>
    public void Encapsulate(Vector3 point)
    {
        // Both corners are taken before Center changes, because Min and Max are computed from it.
        // A default Bounds is a point at the origin, so growing one keeps the origin inside.
        var min = Vector3.Min(Min, point);
        var max = Vector3.Max(Max, point);
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    /// <summary>
    /// Points on a face count as inside.
    /// </summary>
    public readonly bool Contains(Vector3 point)
    {
        var min = Min;
        var max = Max;
        return point.X >= min.X && point.Y >= min.Y && point.Z >= min.Z && point.X <= max.X && point.Y <= max.Y && point.Z <= max.Z;
    }

    /// <summary>The distance along the ray to where it enters the box, or none when it misses (slab test).</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0f;
        // The interval from near to far is where the ray is inside all slabs tried so far; it
        // starts unbounded and each axis narrows it.
        float near = float.NegativeInfinity;
        float far = float.PositiveInfinity;
        var min = Min;
        var max = Max;
        for (int axis = 0; axis < 3; axis++)
        {
            float origin = Component(ray.Origin, axis);
            float direction = Component(ray.Direction, axis);
            float lo = Component(min, axis);
            float hi = Component(max, axis);
            // A ray parallel to this slab never crosses its planes, and dividing would give
            // infinity or NaN. It misses if it starts outside the slab; otherwise this axis sets
            // no limit.
            if (MathF.Abs(direction) < 1e-12f)
            {
                if (origin < lo || origin > hi)
                    return false;
                continue;
            }
            float t1 = (lo - origin) / direction;
            float t2 = (hi - origin) / direction;
            // Min and max order the two crossings, since a negative direction meets the hi plane
            // first. For a slab from -1 to 1, origin -5 and direction 1 give crossings 4 and 6.
            near = MathF.Max(near, MathF.Min(t1, t2));
            far = MathF.Min(far, MathF.Max(t1, t2));
            // An empty interval means the slabs are not all crossed at once; a negative far means
            // the box lies behind the origin.
            if (near > far || far < 0f)
                return false;
        }
        // A ray starting inside has a negative near, so its distance is 0. Distances are in
        // multiples of the direction's length.
        distance = MathF.Max(near, 0f);
        return true;
    }

    /// <summary>The box around this box after a transform.</summary>
    public readonly Bounds Transformed(Matrix4x4 matrix)
    {
        var center = Vector3.Transform(Center, matrix);
        var x = Vector3.TransformNormal(new Vector3(Extents.X, 0, 0), matrix);
        var y = Vector3.TransformNormal(new Vector3(0, Extents.Y, 0), matrix);
        var z = Vector3.TransformNormal(new Vector3(0, 0, Extents.Z), matrix);
        // Summing the absolute half axes gives the furthest reach along each world axis. Extents
        // (1,1,1) turned 45 degrees about Z become about (1.414, 1.414, 1).
        var extents = Vector3.Abs(x) + Vector3.Abs(y) + Vector3.Abs(z);
        return new Bounds(center, extents * 2f);
    }

    private static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center: {Center}, Extents: {Extents}";
}
