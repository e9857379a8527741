/*
 * Keeps a GL texture in step with an engine texture. For reuses the handle kept in the texture's
 * DeviceResource or stores a new empty one, then syncs it, so the upload happens on request. Sync
 * compares the recorded size and versions with the texture's and sends only what differs. These
 * are GL calls, so ReleaseAll must run while the window's context still exists.
 */
using Engine;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>The GL copy of an engine texture, uploaded when the texture's pixels or sampling change.</summary>
internal sealed unsafe class TextureHandle : IDisposable
{
    private static readonly List<TextureHandle> s_Live = new();

    private int m_ContentVersion = -1;
    private int m_SamplerVersion = -1;
    private int m_Width;
    private int m_Height;

    private TextureHandle(uint id)
    {
        Id = id;
    }

    public uint Id { get; private set; }

    public static TextureHandle For(Texture2D texture)
    {
        if (texture.DeviceResource is not TextureHandle handle)
        {
            handle = new TextureHandle(0);
            texture.DeviceResource = handle;
            s_Live.Add(handle);
        }
        handle.Sync(texture);
        return handle;
    }

    public static void ReleaseAll()
    {
        // Dispose removes the handle from s_Live, and changing a list during its own enumeration
        // throws, so the loop walks a copy.
        foreach (var handle in s_Live.ToArray())
            handle.Dispose();
    }

    public void Dispose()
    {
        if (Id != 0)
            Rlgl.UnloadTexture(Id);
        Id = 0;
        s_Live.Remove(this);
    }

    private void Sync(Texture2D texture)
    {
        var pixels = texture.Pixels;
        // UpdateTexture writes into storage of a fixed size, so going from 64x64 to 128x64 needs a
        // new texture. Clearing the sampler version makes the filter and wrap settings get applied
        // to it again.
        if (Id != 0 && (pixels.Width != m_Width || pixels.Height != m_Height))
        {
            Rlgl.UnloadTexture(Id);
            Id = 0;
            m_SamplerVersion = -1;
        }
        if (Id == 0 || m_ContentVersion != texture.ContentVersion)
        {
            fixed (byte* data = pixels.Rgba)
            {
                if (Id == 0)
                    Id = Rlgl.LoadTexture(data, pixels.Width, pixels.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                else
                    Rlgl.UpdateTexture(Id, 0, 0, pixels.Width, pixels.Height, PixelFormat.UncompressedR8G8B8A8, data);
            }
            m_ContentVersion = texture.ContentVersion;
            m_Width = pixels.Width;
            m_Height = pixels.Height;
        }
        if (m_SamplerVersion != texture.SamplerVersion)
        {
            // Filter modes other than Point share the second value, as do wrap modes other than
            // Repeat.
            int filter = texture.FilterMode == FilterMode.Point ? 0x2600 : 0x2601;
            int wrap = texture.WrapMode == TextureWrapMode.Repeat ? 0x2901 : 0x812F;
            Rlgl.TextureParameters(Id, 0x2800, filter);
            Rlgl.TextureParameters(Id, 0x2801, filter);
            Rlgl.TextureParameters(Id, 0x2802, wrap);
            Rlgl.TextureParameters(Id, 0x2803, wrap);
            m_SamplerVersion = texture.SamplerVersion;
        }
    }
}
