/*
 * Mirrors a Texture2D's pixels in a GL texture and keeps the two in step lazily, at the moment the
 * texture is bound. For finds or creates the handle in the texture's DeviceResource, then Sync
 * binds it, uploads what changed and passes it to ApplySampler. Version numbers decide whether an
 * upload or sampler change is due, so binding an unchanged texture costs little.
 */
namespace Engine.Raylib;

/// <summary>The GL copy of an engine texture: uploaded in full when created or resized, by region when only a region changed.</summary>
internal sealed unsafe class GlTexture : GlResource
{
    /// <summary>
    /// The versions last sent to GL, with -1 for none yet. Width and height start at 0, so the
    /// first Sync of a non-empty image takes the full upload path.
    /// </summary>
    private int m_ContentVersion = -1;
    private int m_SamplerVersion = -1;
    private int m_Width;
    private int m_Height;

    private GlTexture()
    {
        uint id;
        Gl.GenTextures(1, &id);
        Id = id;
    }

    public uint Id { get; }

    public static GlTexture For(Texture2D texture)
    {
        if (texture.DeviceResource is not GlTexture { IsDisposed: false } handle)
        {
            texture.DeviceResource?.Dispose();
            handle = new GlTexture();
            texture.DeviceResource = handle;
        }
        handle.Sync(texture);
        return handle;
    }

    /// <summary>Applies the texture's filter and wrap to the bound texture when they changed.</summary>
    public static void ApplySampler(Texture texture, ref int appliedVersion)
    {
        // Filter and wrap are stored in each GL texture, so the caller passes the version kept
        // with that texture. GlTarget shares this method with its own counter.
        if (appliedVersion == texture.SamplerVersion)
            return;
        int filter = texture.FilterMode == FilterMode.Point ? Gl.Nearest : Gl.Linear;
        int wrap = texture.WrapMode == TextureWrapMode.Repeat ? Gl.Repeat : Gl.ClampToEdge;
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMinFilter, filter);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMagFilter, filter);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapS, wrap);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapT, wrap);
        appliedVersion = texture.SamplerVersion;
    }

    protected override void Free()
    {
        uint id = Id;
        Gl.DeleteTextures(1, &id);
    }

    private void Sync(Texture2D texture)
    {
        // Bound even when nothing needs uploading, because callers rely on For leaving the texture
        // on the active unit.
        Gl.BindTexture(Gl.Texture2D, Id);
        var pixels = texture.Pixels;
        bool resized = pixels.Width != m_Width || pixels.Height != m_Height;
        if (resized || m_ContentVersion != texture.ContentVersion)
        {
            var region = texture.TakeDirtyRegion();
            Gl.PixelStorei(Gl.UnpackAlignment, 1);
            fixed (byte* data = pixels.Rgba)
            {
                if (resized)
                {
                    Gl.TexImage2D(Gl.Texture2D, 0, (int)Gl.Rgba8, pixels.Width, pixels.Height, 0, Gl.Rgba, Gl.UnsignedByte, data);
                }
                else
                {
                    // The data pointer is the start of the whole image, so GL is told the full row
                    // length and what to skip. For a region at (4, 2) in a 64-pixel-wide image,
                    // reading starts at byte (2 * 64 + 4) * 4 = 528.
                    Gl.PixelStorei(Gl.UnpackRowLength, pixels.Width);
                    Gl.PixelStorei(Gl.UnpackSkipPixels, region.X);
                    Gl.PixelStorei(Gl.UnpackSkipRows, region.Y);
                    Gl.TexSubImage2D(Gl.Texture2D, 0, region.X, region.Y, region.Width, region.Height, Gl.Rgba, Gl.UnsignedByte, data);
                    // Unpack settings belong to the context, not the texture; left set, they would
                    // shift the next full upload.
                    Gl.PixelStorei(Gl.UnpackRowLength, 0);
                    Gl.PixelStorei(Gl.UnpackSkipPixels, 0);
                    Gl.PixelStorei(Gl.UnpackSkipRows, 0);
                }
            }
            m_ContentVersion = texture.ContentVersion;
            m_Width = pixels.Width;
            m_Height = pixels.Height;
        }
        ApplySampler(texture, ref m_SamplerVersion);
    }
}
