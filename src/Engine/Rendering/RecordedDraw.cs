using System.Numerics;

namespace Engine;

/// <summary>One draw as the recording device saw it, with copies of its geometry.</summary>
public sealed record RecordedDraw(
    RenderTexture? Target,
    Material Material,
    int Pass,
    Texture Texture,
    RenderState State,
    Matrix4x4 Matrix,
    RectInt? Scissor,
    bool UseClipRect,
    Vector4 ClipRect,
    Vector2 ClipSoftness,
    Vertex[] Vertices,
    int[] Indices)
{
    public string ShaderName => Material.Shader.Name;

    /// <summary>The material's float properties as they were when the draw was submitted.</summary>
    public IReadOnlyDictionary<string, float> Floats { get; init; } = new Dictionary<string, float>();
}
