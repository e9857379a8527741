namespace Engine;

/// <summary>
/// A texture the GPU draws into, with an optional depth buffer (a stencil buffer comes with every
/// target, so UI masks work inside it). Its size is at least 1x1. Temporary targets come from a pool
/// keyed by size and depth and are reused after release; a released one unused for a while is destroyed.
/// </summary>
public sealed class RenderTexture : Texture
{
    private const int IdleFramesBeforeDestroy = 30;

    private static readonly List<(RenderTexture Texture, int ReleasedFrame)> s_Free = new();
    private static readonly HashSet<RenderTexture> s_InUse = new();

    private readonly int m_Width;
    private readonly int m_Height;

    public RenderTexture(int width, int height, int depth = 0, string name = "")
    {
        m_Width = Math.Clamp(width, 1, Texture2D.MaxSize);
        m_Height = Math.Clamp(height, 1, Texture2D.MaxSize);
        Depth = depth <= 0 ? 0 : depth <= 16 ? 16 : 24;
        Name = name;
    }

    public override int Width => m_Width;
    public override int Height => m_Height;

    /// <summary>The device's RGBA8 colour buffer and the depth-stencil buffer every target has, while created.</summary>
    public override long RuntimeMemorySize => IsCreated ? (long)Width * Height * (4 + 4) : 0;

    /// <summary>Depth-buffer bits: 0, 16 or 24.</summary>
    public int Depth { get; }

    public bool IsTemporary { get; private set; }

    /// <summary>Whether the device holds the target's memory; a target that was released or lost must be drawn again.</summary>
    public bool IsCreated => DeviceResource != null;

    /// <summary>The target draws go to; none means the screen.</summary>
    public static RenderTexture? Active
    {
        get => Graphics.ActiveTarget;
        set => Graphics.SetRenderTarget(value);
    }

    /// <summary>Frees the device memory; the next draw into the target creates it again, empty.</summary>
    public void Release()
    {
        DeviceResource?.Dispose();
        DeviceResource = null;
    }

    /// <summary>
    /// Keeps a persistent target matching a source: made when missing, destroyed and made again when the
    /// size (at least 1x1) or depth differs. Returns whether a new target was made (its contents are empty).
    /// </summary>
    public static bool EnsureSize(ref RenderTexture? texture, int width, int height, int depth = 0, string name = "")
    {
        width = Math.Clamp(width, 1, Texture2D.MaxSize);
        height = Math.Clamp(height, 1, Texture2D.MaxSize);
        int bits = depth <= 0 ? 0 : depth <= 16 ? 16 : 24;
        if (texture is { IsDestroyed: false } existing && existing.m_Width == width && existing.m_Height == height && existing.Depth == bits)
            return false;
        if (texture is { IsDestroyed: false, IsTemporary: false } old)
            DestroyImmediate(old);
        texture = new RenderTexture(width, height, bits, name);
        return true;
    }

    /// <summary>A pooled target of that size (at least 1x1) and depth; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0)
    {
        width = Math.Clamp(width, 1, Texture2D.MaxSize);
        height = Math.Clamp(height, 1, Texture2D.MaxSize);
        int bits = depth <= 0 ? 0 : depth <= 16 ? 16 : 24;
        for (int i = s_Free.Count - 1; i >= 0; i--)
        {
            var candidate = s_Free[i].Texture;
            if (candidate.m_Width == width && candidate.m_Height == height && candidate.Depth == bits && !candidate.IsDestroyed)
            {
                s_Free.RemoveAt(i);
                s_InUse.Add(candidate);
                candidate.FilterMode = FilterMode.Bilinear;
                candidate.WrapMode = TextureWrapMode.Clamp;
                return candidate;
            }
        }
        var created = new RenderTexture(width, height, bits, $"TempBuffer {width}x{height}") { IsTemporary = true };
        s_InUse.Add(created);
        return created;
    }

    /// <summary>Returns a temporary target to the pool; anything else (or a second release) is ignored.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture == null || !s_InUse.Remove(texture))
            return;
        if (Graphics.ActiveTarget == texture)
            Graphics.SetRenderTarget(null);
        s_Free.Add((texture, Time.FrameCount));
    }

    /// <summary>How many temporary targets are out and how many wait in the pool.</summary>
    public static (int InUse, int Free) PoolCounts => (s_InUse.Count, s_Free.Count);

    /// <summary>Destroys pooled targets that nobody took for a while; run once a frame.</summary>
    internal static void CollectIdle(int frame)
    {
        for (int i = s_Free.Count - 1; i >= 0; i--)
        {
            if (frame - s_Free[i].ReleasedFrame <= IdleFramesBeforeDestroy)
                continue;
            DestroyImmediate(s_Free[i].Texture);
            s_Free.RemoveAt(i);
        }
    }

    internal static void ResetPool()
    {
        foreach (var (texture, _) in s_Free)
            DestroyImmediate(texture);
        foreach (var texture in s_InUse)
            DestroyImmediate(texture);
        s_Free.Clear();
        s_InUse.Clear();
    }
}
