using System.Numerics;

namespace Engine;

/// <summary>
/// Drawing outside the camera passes: the current render target, blits of a texture into a target
/// through a material pass, and read-back. Everything goes to the running loop's device (nothing when
/// no loop runs).
/// </summary>
public static class Graphics
{
    private static readonly int[] s_QuadIndices = { 0, 1, 2, 2, 3, 0 };
    private static readonly NullGraphicsDevice s_NoDevice = new();
    private static Material? s_Copy;

    /// <summary>The device of the running loop.</summary>
    public static IGraphicsDevice Device => EngineLoop.Current?.Graphics ?? s_NoDevice;

    /// <summary>The render texture draws go to; none is the screen.</summary>
    public static RenderTexture? ActiveTarget { get; private set; }

    /// <summary>Makes a target current (none: the screen) with the viewport over all of it.</summary>
    public static void SetRenderTarget(RenderTexture? target)
    {
        if (target is { IsDestroyed: true })
            target = null;
        ActiveTarget = target;
        Device.SetRenderTarget(target);
    }

    /// <summary>Copies a texture into a target (none: the screen), stretched over all of it.</summary>
    public static void Blit(Texture source, RenderTexture? destination) => Blit(source, destination, null, 0);

    /// <summary>
    /// Draws <paramref name="source"/> over all of <paramref name="destination"/> (none: the screen) through a
    /// material pass, the source bound as "_MainTex". The previous target is current again afterwards.
    /// Blitting a target onto itself goes through a temporary copy.
    /// </summary>
    public static void Blit(Texture source, RenderTexture? destination, Material? material, int pass = 0)
    {
        if (source == null || source.IsDestroyed)
        {
            Log.Error("Blit: the source texture is missing or destroyed.");
            return;
        }
        if (ReferenceEquals(source, destination))
        {
            var copy = RenderTexture.GetTemporary(source.Width, source.Height);
            Blit(source, copy, null, 0);
            Blit(copy, destination, material, pass);
            RenderTexture.ReleaseTemporary(copy);
            return;
        }
        var previous = ActiveTarget;
        SetRenderTarget(destination);
        var settings = new DrawSettings(material ?? CopyMaterial, Matrix4x4.Identity, source, pass);
        Device.Draw(FullScreenQuad(), s_QuadIndices, settings);
        SetRenderTarget(previous);
    }

    /// <summary>The pixels of a target (none: the screen), bottom row first.</summary>
    public static PixelBuffer ReadPixels(RenderTexture? source) => Device.ReadPixels(source);

    /// <summary>Draws triangles in the given space into the current target.</summary>
    public static void DrawNow(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, in DrawSettings settings) =>
        Device.Draw(vertices, indices, settings);

    private static Material CopyMaterial => s_Copy is { IsDestroyed: false } copy ? copy : s_Copy = new Material(Shader.Find(BuiltinShaders.BlitCopy));

    private static Vertex[] FullScreenQuad() => new[]
    {
        new Vertex(new Vector3(-1, -1, 0), Color32.White, new Vector2(0, 0)),
        new Vertex(new Vector3(-1, 1, 0), Color32.White, new Vector2(0, 1)),
        new Vertex(new Vector3(1, 1, 0), Color32.White, new Vector2(1, 1)),
        new Vertex(new Vector3(1, -1, 0), Color32.White, new Vector2(1, 0)),
    };

    internal static void Reset() => ActiveTarget = null;
}
