namespace Engine;

/// <summary>
/// A posed bone: its local transform (set from the setup pose, then by animations) and the world transform
/// computed from it, the 2x2 matrix (A B / C D) and the position (WorldX, WorldY) in skeleton space.
/// </summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
        SetToSetupPose();
    }

    public BoneData Data { get; }

    public Bone? Parent { get; }

    public float X;
    public float Y;
    public float Rotation;
    public float ScaleX;
    public float ScaleY;

    public float A { get; private set; } = 1f;
    public float B { get; private set; }
    public float C { get; private set; }
    public float D { get; private set; } = 1f;
    public float WorldX { get; private set; }
    public float WorldY { get; private set; }

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    /// <summary>A point of this bone's space in skeleton space.</summary>
    public System.Numerics.Vector2 LocalToWorld(float x, float y) => new(A * x + B * y + WorldX, C * x + D * y + WorldY);

    /// <summary>Computes the world transform; the parent's must be up to date (bones are kept parents first).</summary>
    internal void UpdateWorldTransform(float rootX, float rootY, float rootScaleX, float rootScaleY)
    {
        float radians = Rotation * Mathf.Deg2Rad;
        var (sin, cos) = MathF.SinCos(radians);
        float la = cos * ScaleX, lb = -sin * ScaleY, lc = sin * ScaleX, ld = cos * ScaleY;
        if (Parent == null)
        {
            A = la * rootScaleX;
            B = lb * rootScaleX;
            C = lc * rootScaleY;
            D = ld * rootScaleY;
            WorldX = X * rootScaleX + rootX;
            WorldY = Y * rootScaleY + rootY;
            return;
        }
        var p = Parent;
        A = p.A * la + p.B * lc;
        B = p.A * lb + p.B * ld;
        C = p.C * la + p.D * lc;
        D = p.C * lb + p.D * ld;
        WorldX = p.A * X + p.B * Y + p.WorldX;
        WorldY = p.C * X + p.D * Y + p.WorldY;
    }
}
