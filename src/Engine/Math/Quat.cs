using System.Numerics;

namespace Engine;

/// <summary>
/// Euler-angle conversions in the engine's convention: degrees, applied Z first, then X, then Y
/// (left-handed, Y up). Angles read back lie in [0, 360).
/// </summary>
public static class Quat
{
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Mathf.Deg2Rad, x * Mathf.Deg2Rad, z * Mathf.Deg2Rad);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Mathf.SafeNormalize(axis), degrees * Mathf.Deg2Rad);

    public static Vector3 ToEuler(Quaternion q)
    {
        q = NormalizeSafe(q);
        // Rotation matrix element m21 (row 2, column 1) is -sin(pitch) for the ZXY order.
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinPitch) >= 0.99999f)
        {
            // Gimbal lock: put all yaw into Y and none into Z.
            x = MathF.CopySign(MathF.PI / 2f, sinPitch);
            y = MathF.Atan2(2f * (q.W * q.Y - q.X * q.Z), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinPitch);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Mathf.WrapDegrees(x * Mathf.Rad2Deg), Mathf.WrapDegrees(y * Mathf.Rad2Deg), Mathf.WrapDegrees(z * Mathf.Rad2Deg));
    }

    /// <summary>The rotation that turns +Z towards <paramref name="forward"/> with +Y as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = Mathf.SafeNormalize(forward);
        if (f == Vector3.Zero)
            return Quaternion.Identity;
        Vector3 r = Mathf.SafeNormalize(Vector3.Cross(up, f));
        if (r == Vector3.Zero)
            r = Mathf.SafeNormalize(Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f));
        Vector3 u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion NormalizeSafe(Quaternion q)
    {
        float length = q.Length();
        return length > 1E-06f && float.IsFinite(length) ? Quaternion.Normalize(q) : Quaternion.Identity;
    }
}
