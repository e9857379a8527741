/*
 * Draws the engine's UI through OpenGL inside a window that Raylib has already opened. Create
 * loads the GL entry points and builds the fallback program; a frame is then BeginFrame, any mix
 * of target changes, clears and draws, and Present. Both Draw overloads check their ranges, then
 * go through Prepare, which compares the material pass with the m_Applied and m_Bound fields and
 * sends GL only the differences. Those fields must mirror the real GL state, so code that changes
 * GL behind them has to reset them, usually through InvalidateState. Uniform values are remembered
 * on each GlProgram instead, because GL stores them per program.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The GL device. Raylib owns the window and context and swaps the buffers; every draw goes straight
/// to GL (32-bit indices), with the state of each draw taken from its material pass: spans through one
/// streaming vertex array, kept geometries (canvas draw lists) from buffers of their own, uploaded once per
/// change and drawn by range. Program, render state, scissor, texture and uniforms are set only when they
/// differ from what the last draw set, so the batches of one canvas cost little more than their draw calls.
/// Engine conventions already match GL (clip space, bottom-left pixel origin, rows bottom-up in textures
/// and read-back), so nothing is flipped here.
/// </summary>
public sealed unsafe class RaylibGraphicsDevice : IGraphicsDevice
{
    /// <summary>
    /// Counts unit 0, which holds the main texture, so a material can bind at most seven extra
    /// textures, on units 1 to 7.
    /// </summary>
    private const int TextureUnits = 8;

    private readonly GlProgram m_DefaultProgram;
    private readonly uint m_VertexArray;
    private readonly uint m_VertexBuffer;
    private readonly uint m_IndexBuffer;
    /// <summary>
    /// Shaders with a pass that failed to build. Without this set, the failing source would be
    /// compiled and logged again on each draw.
    /// </summary>
    private readonly HashSet<Shader> m_FailedShaders = new();
    /// <summary>
    /// Size of the window's frame in pixels, kept at 1 or more; it sets the viewport and the
    /// read-back size when no render target is in use.
    /// </summary>
    private int m_Width = 1;
    private int m_Height = 1;
    private RenderTexture? m_Target;
    /// <summary>
    /// Null means the GL state is unknown. No real state equals null, so the next draw then applies
    /// all of it.
    /// </summary>
    private RenderState? m_AppliedState;
    private RectInt? m_AppliedScissor;
    /// <summary>
    /// Null is a real value of m_AppliedScissor (no scissor), so this separate flag tells whether
    /// that field can be trusted to match GL.
    /// </summary>
    private bool m_ScissorValid;
    private uint m_AppliedProgram;
    /// <summary>
    /// The versions are stored beside the texture because its pixels or sampler settings can change
    /// while the object stays the same; a bare reference comparison would miss that.
    /// </summary>
    private (Texture2D Texture, int Content, int Sampler)? m_BoundMain;
    private FrameStats m_Stats;
    private bool m_InFrame;
    private bool m_Disposed;

    /// <summary>
    /// Needs a current context with GL already loaded, which Create ensures.
    /// </summary>
    private RaylibGraphicsDevice(GlProgram defaultProgram)
    {
        m_DefaultProgram = defaultProgram;
        Name = $"OpenGL {Gl.Describe(Gl.VersionString)} ({Gl.Describe(Gl.Renderer)})";
        Info = GlCapabilities.Read();
        uint id;
        Gl.GenVertexArrays(1, &id);
        m_VertexArray = id;
        Gl.GenBuffers(1, &id);
        m_VertexBuffer = id;
        Gl.GenBuffers(1, &id);
        m_IndexBuffer = id;
        Gl.BindVertexArray(m_VertexArray);
        Gl.BindBuffer(Gl.ArrayBuffer, m_VertexBuffer);
        // A vertex array records its element buffer binding, so this is done while the array is
        // bound. The streaming Draw relies on it and does not bind the index buffer again.
        Gl.BindBuffer(Gl.ElementArrayBuffer, m_IndexBuffer);
        DescribeVertices();
        Gl.BindVertexArray(0);
    }

    /// <summary>The layout of <see cref="Vertex"/> for the bound vertex array and buffer: position 0, colour 1, UV 2.</summary>
    internal static void DescribeVertices()
    {
        // The offsets must follow the field order of Vertex: three floats take bytes 0 to 11, the
        // four colour bytes 12 to 15, and the UV starts at 16. The colour is normalised, so a byte
        // of 255 reaches the shader as 1.0. Changing Vertex means changing these numbers too.
        int stride = sizeof(Vertex);
        Gl.EnableVertexAttribArray(0);
        Gl.VertexAttribPointer(0, 3, Gl.Float, 0, stride, 0);
        Gl.EnableVertexAttribArray(1);
        Gl.VertexAttribPointer(1, 4, Gl.UnsignedByte, 1, stride, 12);
        Gl.EnableVertexAttribArray(2);
        Gl.VertexAttribPointer(2, 2, Gl.Float, 0, stride, 16);
    }

    public string Name { get; }

    public GraphicsDeviceInfo Info { get; }

    public FrameStats Stats => m_Stats;

    /// <summary>The default UI program (benchmarks draw their raw baseline with it).</summary>
    internal GlProgram DefaultProgram => m_DefaultProgram;

    /// <summary>The device for the window's current GL context; null (logged) when GL cannot be reached.</summary>
    public static RaylibGraphicsDevice? Create()
    {
        // Loading comes first, since building the program below already calls GL.
        if (!Gl.Load(out string missing))
        {
            Log.Error($"GL is not usable: {missing} is missing.");
            return null;
        }
        GlResources.ContextAlive = true;
        var (vertex, fragment) = BuiltinShaders.DefaultProgram;
        var program = GlProgram.Build(vertex, fragment, out string error);
        if (program == null)
        {
            Log.Error("The default UI shader does not compile: " + error);
            // Takes back the flag set above, as no device will exist to use the context.
            GlResources.ContextAlive = false;
            return null;
        }
        return new RaylibGraphicsDevice(program);
    }

    /// <summary>
    /// A second call without a Present in between does not begin Raylib's drawing again, but still
    /// resets the statistics and the target. The cached state is dropped because Raylib makes GL
    /// calls of its own between frames. The statistics are cleared before the target is set, so
    /// each frame starts with TargetSwitches at 1.
    /// </summary>
    public void BeginFrame(int width, int height)
    {
        GlResources.RunDeferred();
        m_Width = Math.Max(1, width);
        m_Height = Math.Max(1, height);
        if (!m_InFrame)
            RL.BeginDrawing();
        m_InFrame = true;
        m_Stats = default;
        InvalidateState();
        SetRenderTarget(null);
    }

    /// <summary>
    /// Null, or a target that was destroyed, selects the window's back buffer. The viewport is
    /// reset to the full size of whatever is bound, so a custom viewport must be set after this
    /// call.
    /// </summary>
    public void SetRenderTarget(RenderTexture? target)
    {
        if (target is { IsDestroyed: true })
            target = null;
        m_Target = target;
        // Making a target binds its texture.
        m_BoundMain = null;
        m_Stats = m_Stats with { TargetSwitches = m_Stats.TargetSwitches + 1 };
        if (target == null)
        {
            Gl.BindFramebuffer(Gl.Framebuffer, 0);
            SetViewport(new RectInt(0, 0, m_Width, m_Height));
            return;
        }
        var gl = GlTarget.For(target, out bool created);
        Gl.BindFramebuffer(Gl.Framebuffer, gl.Framebuffer);
        SetViewport(new RectInt(0, 0, gl.Width, gl.Height));
        // A new framebuffer has undefined contents, so it is cleared before anything is drawn over
        // it.
        if (created)
            Clear(ClearMask.All, Color.Clear);
    }

    /// <summary>
    /// Sizes below 1 are raised to 1, since GL rejects negative ones.
    /// </summary>
    public void SetViewport(RectInt viewport) => Gl.Viewport(viewport.X, viewport.Y, Math.Max(1, viewport.Width), Math.Max(1, viewport.Height));

    public void Clear(ClearMask mask, Color color)
    {
        if (mask == ClearMask.None)
            return;
        // A GL clear obeys the scissor and the write masks. They are opened first, or the last
        // draw's clip rectangle or colour mask would leave part of the target uncleared.
        Gl.Disable(Gl.ScissorTest);
        Gl.ColorMask(1, 1, 1, 1);
        Gl.DepthMask(1);
        Gl.StencilMask(0xFF);
        Gl.ClearColor(color.R, color.G, color.B, color.A);
        Gl.ClearDepth(1.0);
        Gl.ClearStencil(0);
        uint bits = 0;
        if (mask.HasFlag(ClearMask.Color))
            bits |= Gl.ColorBufferBit;
        if (mask.HasFlag(ClearMask.Depth))
            bits |= Gl.DepthBufferBit;
        if (mask.HasFlag(ClearMask.Stencil))
            bits |= Gl.StencilBufferBit;
        Gl.Clear(bits);
        // The scissor, colour, depth and stencil masks no longer match the cached state, so the
        // next draw must set them again.
        InvalidateState();
    }

    public void Draw(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, in DrawSettings settings)
    {
        // Drops a trailing partial triangle: 7 indices give 7 - 1 = 6. Only the indices that
        // remain are checked and uploaded.
        int count = indices.Length - indices.Length % 3;
        if (vertices.IsEmpty || count == 0 || settings.Material == null || !IndicesInRange(indices[..count], vertices.Length))
            return;
        Prepare(settings);
        Gl.BindVertexArray(m_VertexArray);
        // Unlike the index buffer, the array buffer binding is not part of the vertex array, so it
        // has to be bound before each upload.
        Gl.BindBuffer(Gl.ArrayBuffer, m_VertexBuffer);
        fixed (Vertex* v = vertices)
            Gl.BufferData(Gl.ArrayBuffer, (nint)vertices.Length * sizeof(Vertex), v, Gl.StreamDraw);
        fixed (int* i = indices)
            Gl.BufferData(Gl.ElementArrayBuffer, (nint)count * sizeof(int), i, Gl.StreamDraw);
        Gl.DrawElements(Gl.Triangles, count, Gl.UnsignedInt, 0);
        m_Stats = m_Stats with { DrawCalls = m_Stats.DrawCalls + 1, Vertices = m_Stats.Vertices + vertices.Length, Indices = m_Stats.Indices + count };
    }

    public void Draw(Geometry geometry, int baseVertex, int vertexCount, int indexStart, int indexCount, in DrawSettings settings)
    {
        // Rounds down to whole triangles as the span overload does; a negative count stays at or
        // below zero and is rejected next.
        int count = indexCount - indexCount % 3;
        if (vertexCount <= 0 || count <= 0 || settings.Material == null)
            return;
        var gl = GlGeometry.For(geometry);
        if (!gl.RangeIsValid(geometry, baseVertex, vertexCount, indexStart, count))
        {
            Log.Error($"A draw of {count} indices from {indexStart} over {vertexCount} vertices from {baseVertex} does not fit its geometry; skipped.");
            return;
        }
        Prepare(settings);
        Gl.BindVertexArray(gl.VertexArray);
        // The start is given in bytes: index 6 begins at byte 24. GL adds baseVertex to each index
        // it reads, so index 2 with a base of 100 fetches vertex 102.
        Gl.DrawElementsBaseVertex(Gl.Triangles, count, Gl.UnsignedInt, (nint)indexStart * sizeof(int), baseVertex);
        m_Stats = m_Stats with { DrawCalls = m_Stats.DrawCalls + 1, Vertices = m_Stats.Vertices + vertexCount, Indices = m_Stats.Indices + count };
    }

    /// <summary>Program, state, scissor, texture and uniforms of a draw, each set only when it differs from the last draw's.</summary>
    private void Prepare(in DrawSettings settings)
    {
        var material = settings.Material;
        // The program has to be in use before the uniform calls below, because GL writes uniforms
        // to the current program.
        var program = ProgramFor(material.Shader, settings.Pass);
        if (m_AppliedProgram != program.Id)
        {
            Gl.UseProgram(program.Id);
            m_AppliedProgram = program.Id;
        }
        ApplyState(material.GetRenderState(settings.Pass));
        ApplyScissor(settings.Scissor);
        var texture = settings.SampledTexture;
        BindMain(texture);
        program.SetSampledTexture(texture);
        program.SetObjectMatrix(settings.Matrix);
        SetClip(program, settings);
        SetMaterial(program, material);
    }

    public PixelBuffer ReadPixels(RenderTexture? source)
    {
        // Looking up the target's GL object can bind its texture, so the remembered main texture
        // is forgotten.
        m_BoundMain = null;
        int width = m_Width;
        int height = m_Height;
        if (source is { IsDestroyed: false })
        {
            // A target that nothing has drawn into is created and cleared here, so it reads back
            // as transparent instead of undefined pixels.
            var target = GlTarget.For(source, out bool created);
            Gl.BindFramebuffer(Gl.Framebuffer, target.Framebuffer);
            if (created)
                Clear(ClearMask.All, Color.Clear);
            width = target.Width;
            height = target.Height;
        }
        else
        {
            Gl.BindFramebuffer(Gl.Framebuffer, 0);
            Gl.ReadBuffer(Gl.BackBuffer);
        }
        var pixels = new PixelBuffer(width, height);
        // Alignment 1 means rows follow each other with no padding, matching the buffer's tight
        // layout.
        Gl.PixelStorei(Gl.PackAlignment, 1);
        fixed (byte* data = pixels.Rgba)
            Gl.ReadPixels(0, 0, width, height, Gl.Rgba, Gl.UnsignedByte, data);
        // Reading back moved the framebuffer binding; this restores the target that later draws
        // expect.
        BindCurrentTarget();
        return pixels;
    }

    /// <summary>
    /// Does nothing unless a frame is open, so a repeated call does not swap twice. The window's
    /// framebuffer is bound and our vertex array and program are released before EndDrawing, which
    /// runs Raylib's own drawing and the swap.
    /// </summary>
    public void Present()
    {
        if (!m_InFrame)
            return;
        m_InFrame = false;
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
        Gl.BindVertexArray(0);
        Gl.UseProgram(0);
        m_AppliedProgram = 0;
        RL.EndDrawing();
    }

    /// <summary>
    /// Makes GL calls, so it must run while the window and its context still exist. A second call
    /// does nothing.
    /// </summary>
    public void Dispose()
    {
        if (m_Disposed)
            return;
        m_Disposed = true;
        // Shaders outlive the device. Their program references are cleared so that a later device
        // compiles its own instead of using deleted ids.
        foreach (var shader in Shader.All)
        {
            foreach (var pass in shader.Passes)
                pass.DeviceProgram = null;
        }
        uint id = m_VertexArray;
        Gl.DeleteVertexArrays(1, &id);
        id = m_VertexBuffer;
        Gl.DeleteBuffers(1, &id);
        id = m_IndexBuffer;
        Gl.DeleteBuffers(1, &id);
        GlResources.ReleaseAll();
        // Comes last, after the calls that still need the context.
        GlResources.ContextAlive = false;
    }

    /// <summary>
    /// Reads the GL object already attached to the target and creates none; without one, the
    /// window's framebuffer is bound.
    /// </summary>
    private void BindCurrentTarget()
    {
        if (m_Target is { IsDestroyed: false, DeviceResource: GlTarget target })
            Gl.BindFramebuffer(Gl.Framebuffer, target.Framebuffer);
        else
            Gl.BindFramebuffer(Gl.Framebuffer, 0);
    }

    /// <summary>
    /// Compiles a pass on its first draw and keeps the result on the pass. The finished program is
    /// looked up before the failed set, so passes that compiled earlier keep working when another
    /// pass of the same shader fails; passes not yet compiled then use the default program.
    /// </summary>
    private GlProgram ProgramFor(Shader shader, int passIndex)
    {
        var pass = shader.GetPass(passIndex);
        if (pass.DeviceProgram is GlProgram compiled)
            return compiled;
        if (!pass.HasProgram || m_FailedShaders.Contains(shader))
            return m_DefaultProgram;
        var program = GlProgram.Build(pass.VertexSource!, pass.FragmentSource!, out string error);
        if (program == null)
        {
            m_FailedShaders.Add(shader);
            Log.Error($"Shader '{shader.Name}' pass {passIndex} does not compile; drawing with {Shader.DefaultName}. {error}");
            return m_DefaultProgram;
        }
        pass.DeviceProgram = program;
        return program;
    }

    /// <summary>Binds the main texture to unit 0 unless the same, unchanged texture is bound there already.</summary>
    private void BindMain(Texture texture)
    {
        // Only a Texture2D can take this shortcut. For other textures m_BoundMain is left null, so
        // they are bound again on each draw.
        if (texture is Texture2D plain && m_BoundMain is { } bound && ReferenceEquals(bound.Texture, plain)
            && bound.Content == plain.ContentVersion && bound.Sampler == plain.SamplerVersion && plain.DeviceResource is GlTexture { IsDisposed: false })
            return;
        // Bind acts on the active unit, so unit 0 is selected first.
        Gl.ActiveTexture(Gl.Texture0);
        Bind(texture);
        m_BoundMain = texture is Texture2D bound2D ? (bound2D, bound2D.ContentVersion, bound2D.SamplerVersion) : null;
    }

    private static void Bind(Texture texture)
    {
        switch (texture)
        {
            case Texture2D texture2D:
                // Called for its side effect of leaving the texture bound; the returned object is
                // not needed.
                GlTexture.For(texture2D);
                break;
            case RenderTexture target:
                var gl = GlTarget.For(target, out bool created);
                if (created)
                {
                    // A target sampled before anything drew into it reads as transparent.
                    Gl.ClearColor(0, 0, 0, 0);
                    Gl.Clear(Gl.ColorBufferBit | Gl.DepthBufferBit | Gl.StencilBufferBit);
                }
                gl.BindForSampling(target);
                break;
            default:
                // Unknown texture kinds fall back to white, which leaves a colour multiplied by it
                // unchanged.
                GlTexture.For(Texture2D.WhiteTexture);
                break;
        }
    }

    private static void SetClip(GlProgram program, in DrawSettings settings)
    {
        // A negative location means the program has no such uniform, so it does not clip by
        // rectangle.
        if (program.UseClipRect < 0)
            return;
        // With clipping off, the rectangle and softness are replaced by defaults, so two unclipped
        // draws compare equal whatever leftovers their settings hold. Switching clipping on
        // changes the flag, which forces the upload.
        var clip = (settings.UseClipRect, settings.UseClipRect ? settings.ClipRect : default, settings.UseClipRect ? settings.ClipSoftness : default);
        if (program.AppliedClip == clip)
            return;
        program.AppliedClip = clip;
        Gl.Uniform1f(program.UseClipRect, settings.UseClipRect ? 1f : 0f);
        if (!settings.UseClipRect)
            return;
        GlProgram.SetVector(program.ClipRect, settings.ClipRect);
        if (program.ClipSoftness >= 0)
            Gl.Uniform2f(program.ClipSoftness, settings.ClipSoftness.X, settings.ClipSoftness.Y);
    }

    private static void SetMaterial(GlProgram program, Material material)
    {
        // The same material at the same version has its values in the program already. Its extra
        // textures are still bound, because texture units are shared between programs and another
        // draw may have replaced them.
        if (program.Bound.Material == material && program.Bound.Version == material.Version)
        {
            BindExtraTextures(program, material);
            return;
        }
        program.Bound = (material, material.Version);
        // The shader's defaults go first and the material's own values overwrite them. Otherwise a
        // property set by the previous material and absent from this one would keep the old value.
        foreach (var (name, value) in material.Shader.DefaultTable)
            GlProgram.SetVector(program.Location(name), value);
        foreach (var (name, value) in material.FloatTable)
        {
            int location = program.Location(name);
            if (location >= 0)
                Gl.Uniform1f(location, value);
        }
        foreach (var (name, value) in material.VectorTable)
            GlProgram.SetVector(program.Location(name), value);
        foreach (var (name, value) in material.ColorTable)
            GlProgram.SetVector(program.Location(name), value.ToVector4());
        BindExtraTextures(program, material);
    }

    /// <summary>Textures other than the main one go to units 1 and up, in the material's order.</summary>
    private static void BindExtraTextures(GlProgram program, Material material)
    {
        if (!material.HasExtraTextures)
            return;
        int unit = 1;
        foreach (var (name, texture) in material.TextureTable)
        {
            if (name == Material.MainTextureProperty || texture == null || texture.IsDestroyed || unit >= TextureUnits)
                continue;
            // A texture the program does not sample takes no unit, so the unit advances only after
            // a real bind.
            int location = program.Location(name);
            if (location < 0)
                continue;
            Gl.ActiveTexture(Gl.Texture0 + (uint)unit);
            Bind(texture);
            Gl.Uniform1i(location, unit);
            unit++;
        }
        // Leaves unit 0 active, so later texture binds that do not choose a unit do not land on an
        // extra one.
        Gl.ActiveTexture(Gl.Texture0);
    }

    /// <summary>
    /// A null scissor turns the test off. A negative width or height becomes 0, which lets no pixel
    /// through, where GL would report an error and keep the old rectangle.
    /// </summary>
    private void ApplyScissor(RectInt? scissor)
    {
        if (m_ScissorValid && m_AppliedScissor == scissor)
            return;
        m_ScissorValid = true;
        m_AppliedScissor = scissor;
        if (scissor is not RectInt rect)
        {
            Gl.Disable(Gl.ScissorTest);
            return;
        }
        Gl.Enable(Gl.ScissorTest);
        Gl.Scissor(rect.X, rect.Y, Math.Max(0, rect.Width), Math.Max(0, rect.Height));
    }

    private void ApplyState(RenderState state)
    {
        if (m_AppliedState == state)
            return;
        m_AppliedState = state;
        switch (state.Blend)
        {
            case BlendMode.Off:
                Gl.Disable(Gl.Blend);
                break;
            case BlendMode.Additive:
                Gl.Enable(Gl.Blend);
                // Adds the colour scaled by its alpha and keeps the target's alpha: 0.5 at alpha
                // 0.5 over 0.25 gives 0.25 + 0.25 = 0.5.
                Gl.BlendFuncSeparate(Gl.SrcAlpha, Gl.One, Gl.Zero, Gl.One);
                break;
            case BlendMode.Premultiplied:
                Gl.Enable(Gl.Blend);
                // The colour already contains its alpha, so it is added at full weight; scaling it
                // again would darken soft edges.
                Gl.BlendFuncSeparate(Gl.One, Gl.OneMinusSrcAlpha, Gl.One, Gl.OneMinusSrcAlpha);
                break;
            default:
                Gl.Enable(Gl.Blend);
                // Alpha uses One as its source factor so that coverage builds up correctly in a
                // render target: 0.5 over 0.5 gives 0.5 + 0.5 × 0.5 = 0.75, where SrcAlpha would
                // give only 0.5.
                Gl.BlendFuncSeparate(Gl.SrcAlpha, Gl.OneMinusSrcAlpha, Gl.One, Gl.OneMinusSrcAlpha);
                break;
        }
        if (state.Cull == CullMode.Off)
        {
            Gl.Disable(Gl.CullFace);
        }
        else
        {
            Gl.Enable(Gl.CullFace);
            Gl.CullFaceMode(state.Cull == CullMode.Front ? Gl.Front : Gl.Back);
        }
        // With the depth test off, GL writes no depth either, so DepthWrite has an effect only in
        // the other branch.
        if (state.DepthTest == CompareFunction.Disabled)
        {
            Gl.Disable(Gl.DepthTest);
        }
        else
        {
            Gl.Enable(Gl.DepthTest);
            Gl.DepthFunc(Compare(state.DepthTest));
        }
        Gl.DepthMask(state.DepthWrite ? (byte)1 : (byte)0);
        var mask = state.ColorMask;
        Gl.ColorMask(Bit(mask, ColorWriteMask.Red), Bit(mask, ColorWriteMask.Green), Bit(mask, ColorWriteMask.Blue), Bit(mask, ColorWriteMask.Alpha));
        ApplyStencil(state.Stencil);
    }

    private static void ApplyStencil(StencilState stencil)
    {
        if (!stencil.Enabled)
        {
            Gl.Disable(Gl.StencilTest);
            Gl.StencilMask(0xFF);
            return;
        }
        Gl.Enable(Gl.StencilTest);
        Gl.StencilFunc(Compare(stencil.Compare), stencil.Reference, (uint)stencil.ReadMask);
        // Fragments that fail the stencil or depth test leave the stencil unchanged; only those
        // that pass both apply PassOp.
        Gl.StencilOp(Gl.Keep, Gl.Keep, Operation(stencil.PassOp));
        Gl.StencilMask((uint)stencil.WriteMask);
    }

    /// <summary>
    /// Forgets what is known of the context's state, so the next draw sets it in full. The uniform
    /// values remembered on each program stay valid, since state changes elsewhere do not alter
    /// them.
    /// </summary>
    private void InvalidateState()
    {
        m_BoundMain = null;
        m_AppliedState = null;
        m_ScissorValid = false;
        m_AppliedProgram = 0;
    }

    internal static bool IndicesInRange(ReadOnlySpan<int> indices, int vertexCount)
    {
        foreach (int index in indices)
        {
            // The unsigned cast catches negative indices with the same comparison: -1 becomes
            // 4294967295, which is beyond any vertex count.
            if ((uint)index >= (uint)vertexCount)
            {
                Log.Error($"A draw indexes vertex {index} of {vertexCount}; skipped.");
                return false;
            }
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte Bit(ColorWriteMask mask, ColorWriteMask channel) => (mask & channel) != 0 ? (byte)1 : (byte)0;

    /// <summary>
    /// Functions not listed, Disabled among them, compare as Always, so a stencil test without a
    /// real comparison lets everything through.
    /// </summary>
    private static uint Compare(CompareFunction function) => function switch
    {
        CompareFunction.Never => Gl.Never,
        CompareFunction.Less => Gl.Less,
        CompareFunction.Equal => Gl.Equal,
        CompareFunction.LessEqual => Gl.LEqual,
        CompareFunction.Greater => Gl.Greater,
        CompareFunction.NotEqual => Gl.NotEqual,
        CompareFunction.GreaterEqual => Gl.GEqual,
        _ => Gl.Always,
    };

    /// <summary>
    /// Operations not listed leave the stencil value as it is.
    /// </summary>
    private static uint Operation(StencilOp op) => op switch
    {
        StencilOp.Zero => Gl.Zero,
        StencilOp.Replace => Gl.Replace,
        StencilOp.IncrementSaturate => Gl.Incr,
        StencilOp.DecrementSaturate => Gl.Decr,
        StencilOp.Invert => Gl.Invert,
        StencilOp.IncrementWrap => Gl.IncrWrap,
        StencilOp.DecrementWrap => Gl.DecrWrap,
        _ => Gl.Keep,
    };
}
