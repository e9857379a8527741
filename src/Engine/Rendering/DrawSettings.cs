using System.Numerics;

namespace Engine;

/// <summary>
/// How one batch of triangles is drawn: the material and pass, the object-to-clip matrix (row
/// vectors, GL clip space), the texture bound as "_MainTex" (the material's when none), an optional
/// scissor rectangle in pixels of the current target, and an optional soft clip rectangle in the
/// vertices' own space.
/// </summary>
public struct DrawSettings
{
    public Material Material;
    public int Pass;
    public Matrix4x4 Matrix;
    public Texture? Texture;
    public RectInt? Scissor;
    public bool UseClipRect;
    public Vector4 ClipRect;
    public Vector2 ClipSoftness;

    public DrawSettings(Material material, Matrix4x4 matrix, Texture? texture = null, int pass = 0)
    {
        Material = material;
        Matrix = matrix;
        Texture = texture;
        Pass = pass;
        Scissor = null;
        UseClipRect = false;
        ClipRect = default;
        ClipSoftness = default;
    }

    /// <summary>The texture the draw samples: the override, else the material's, else white.</summary>
    public readonly Texture SampledTexture => Texture ?? Material.MainTexture ?? Texture2D.WhiteTexture;

    /// <summary>Screen pixels (origin bottom-left) to clip space for a target of that size; z is flattened.</summary>
    public static Matrix4x4 PixelProjection(int width, int height)
    {
        float w = Math.Max(1, width);
        float h = Math.Max(1, height);
        return new Matrix4x4(
            2f / w, 0, 0, 0,
            0, 2f / h, 0, 0,
            0, 0, 0, 0,
            -1f, -1f, 0, 1f);
    }
}
