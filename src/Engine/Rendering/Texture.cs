using System.Numerics;

namespace Engine;

/// <summary>
/// Base of textures: size, sampling, and the device-side copy the graphics device attaches. The
/// device uploads lazily on the main thread when <see cref="ContentVersion"/> moves.
/// </summary>
public abstract class Texture : EngineObject
{
    private FilterMode m_FilterMode = FilterMode.Bilinear;
    private TextureWrapMode m_WrapMode = TextureWrapMode.Clamp;

    public abstract int Width { get; }
    public abstract int Height { get; }

    public Vector2 TexelSize => new(1f / Math.Max(1, Width), 1f / Math.Max(1, Height));

    public FilterMode FilterMode
    {
        get => m_FilterMode;
        set
        {
            m_FilterMode = value;
            SamplerVersion++;
        }
    }

    public TextureWrapMode WrapMode
    {
        get => m_WrapMode;
        set
        {
            m_WrapMode = value;
            SamplerVersion++;
        }
    }

    /// <summary>Moves whenever the pixels change, telling the device to upload again.</summary>
    public int ContentVersion { get; protected set; }

    /// <summary>Moves whenever filter or wrap change.</summary>
    public int SamplerVersion { get; private set; }

    /// <summary>The graphics device's resource for this texture, released when the texture is destroyed.</summary>
    public IDisposable? DeviceResource { get; set; }

    private protected override void DestroyNow()
    {
        DeviceResource?.Dispose();
        DeviceResource = null;
        OnDestroyed();
        MarkDestroyed();
    }

    private protected virtual void OnDestroyed() { }
}
