using Engine;

namespace Kelvo;

/// <summary>
/// What the blur components share: the cameras in depth order (equal depths keep the order they were
/// enabled in), drawing a set of cameras into a target, and the size of a down-sampled screen copy.
/// </summary>
public static class BlurCameras
{
    /// <summary>Every enabled camera, by depth; a stable order, so equal depths keep their creation order.</summary>
    public static IReadOnlyList<Camera> InDepthOrder() => Camera.AllCameras;

    /// <summary>The enabled cameras drawn before <paramref name="camera"/> and after <paramref name="after"/> (none: from the first).</summary>
    public static List<Camera> Between(Camera? after, Camera camera)
    {
        var result = new List<Camera>();
        bool collecting = after == null;
        foreach (var candidate in InDepthOrder())
        {
            if (ReferenceEquals(candidate, camera))
                break;
            if (collecting)
                result.Add(candidate);
            else if (ReferenceEquals(candidate, after))
                collecting = true;
        }
        return result;
    }

    /// <summary>
    /// Draws each camera that has no target of its own into <paramref name="target"/>, once, and gives it
    /// back its own (empty) target; cameras drawing into textures of their own are left out.
    /// </summary>
    public static void RenderInto(IEnumerable<Camera> cameras, RenderTexture target)
    {
        foreach (var camera in cameras)
        {
            if (!camera.IsAlive() || camera.TargetTexture != null)
                continue;
            camera.TargetTexture = target;
            try
            {
                camera.Render();
            }
            finally
            {
                camera.TargetTexture = null;
            }
        }
    }

    /// <summary>One side of a down-sampled copy: the side divided by the factor, at least 1.</summary>
    public static int Downsampled(int side, int downSample) => Math.Max(1, side / Math.Max(1, downSample));

    /// <summary>A material of the named shader, or none (logged) when the shader is not registered.</summary>
    public static Material? CreateMaterial(string shaderName)
    {
        var shader = Shader.TryFind(shaderName);
        if (shader == null)
        {
            KDebug.LogError("[Blur] the shader {0} is missing; nothing is blurred", shaderName);
            return null;
        }
        return new Material(shader) { Name = shaderName };
    }

    /// <summary>Gives a render texture back: a temporary one to the pool, any other destroyed.</summary>
    public static void Free(RenderTexture? texture)
    {
        if (texture == null || texture.IsDestroyed)
            return;
        if (texture.IsTemporary)
            RenderTexture.ReleaseTemporary(texture);
        else
            EngineObject.DestroyImmediate(texture);
    }
}
