/*
 * Keeps the framebuffer, colour texture and depth-stencil buffer behind an engine RenderTexture.
 * For is the way in: it reuses the GlTarget stored in the texture's DeviceResource while the size
 * matches, and otherwise disposes it and builds another. BindForSampling lets the same target be
 * read as a texture, and Free deletes the three objects when the base class's Dispose asks for it.
 */
namespace Engine.Raylib;

/// <summary>A render texture on the GPU: a framebuffer with an RGBA8 colour texture and a depth-stencil buffer, cleared when made.</summary>
internal sealed unsafe class GlTarget : GlResource
{
    private int m_SamplerVersion = -1;

    private GlTarget(RenderTexture texture)
    {
        Width = texture.Width;
        Height = texture.Height;
        uint id;
        Gl.GenTextures(1, &id);
        ColorTexture = id;
        Gl.BindTexture(Gl.Texture2D, id);
        // Null data reserves storage with undefined contents, so the clearing is left to the
        // caller, which learns of a new target from For's created flag.
        Gl.TexImage2D(Gl.Texture2D, 0, (int)Gl.Rgba8, Width, Height, 0, Gl.Rgba, Gl.UnsignedByte, null);
        // Acts on the texture bound above. It also replaces GL's default mipmap filter, under
        // which a texture with one level cannot be sampled.
        GlTexture.ApplySampler(texture, ref m_SamplerVersion);
        Gl.GenRenderbuffers(1, &id);
        DepthStencil = id;
        Gl.BindRenderbuffer(Gl.Renderbuffer, id);
        Gl.RenderbufferStorage(Gl.Renderbuffer, Gl.Depth24Stencil8, Width, Height);
        Gl.GenFramebuffers(1, &id);
        Framebuffer = id;
        // Still bound when the constructor returns, so a caller can clear the new target at once.
        Gl.BindFramebuffer(Gl.Framebuffer, id);
        Gl.FramebufferTexture2D(Gl.Framebuffer, Gl.ColorAttachment0, Gl.Texture2D, ColorTexture, 0);
        Gl.FramebufferRenderbuffer(Gl.Framebuffer, Gl.DepthStencilAttachment, Gl.Renderbuffer, DepthStencil);
        Complete = Gl.CheckFramebufferStatus(Gl.Framebuffer) == Gl.FramebufferComplete;
    }

    public uint Framebuffer { get; }
    public uint ColorTexture { get; }
    public uint DepthStencil { get; }
    public int Width { get; }
    public int Height { get; }
    public bool Complete { get; }

    /// <summary>The target of a render texture, made (and bound as the framebuffer) when missing or resized.</summary>
    public static GlTarget For(RenderTexture texture, out bool created)
    {
        created = false;
        // IsDisposed rejects a handle left over from a closed device; a size change, say 256x256
        // to 512x256, falls through to the rebuild.
        if (texture.DeviceResource is GlTarget { IsDisposed: false } existing && existing.Width == texture.Width && existing.Height == texture.Height)
            return existing;
        texture.DeviceResource?.Dispose();
        var target = new GlTarget(texture);
        texture.DeviceResource = target;
        created = true;
        if (!target.Complete)
            Log.Error($"Render texture '{texture.Name}' ({texture.Width}x{texture.Height}) could not be made complete; draws into it are lost.");
        return target;
    }

    /// <summary>
    /// Binds to whichever texture unit is active, so the caller selects the unit first.
    /// </summary>
    public void BindForSampling(Texture texture)
    {
        Gl.BindTexture(Gl.Texture2D, ColorTexture);
        GlTexture.ApplySampler(texture, ref m_SamplerVersion);
    }

    protected override void Free()
    {
        uint id = Framebuffer;
        Gl.DeleteFramebuffers(1, &id);
        id = DepthStencil;
        Gl.DeleteRenderbuffers(1, &id);
        id = ColorTexture;
        Gl.DeleteTextures(1, &id);
    }
}
