namespace Engine;

/// <summary>
/// Draws the frame. The loop calls <see cref="BeginFrame"/> before rendering, reads back (if asked)
/// after rendering, then <see cref="Present"/>. Coordinates follow GL: clip space from the draw's
/// matrix, pixels of a target from its bottom-left corner, pixel buffers bottom row first. The device
/// creates and uploads texture and target memory on demand and frees it when the texture is destroyed.
/// </summary>
public interface IGraphicsDevice : IDisposable
{
    /// <summary>The device's name as the system reports it.</summary>
    string Name { get; }

    /// <summary>What the device is and can do; a device without a driver knows only its name.</summary>
    GraphicsDeviceInfo Info => GraphicsDeviceInfo.Unknown(Name);

    /// <summary>Draws and counts since the frame began.</summary>
    FrameStats Stats { get; }

    /// <summary>Starts a frame on a screen of that size in pixels; the screen becomes the target.</summary>
    void BeginFrame(int width, int height);

    /// <summary>Makes a render texture (none: the screen) the target, with the viewport over all of it.</summary>
    void SetRenderTarget(RenderTexture? target);

    /// <summary>The part of the current target that clip space maps to, in pixels.</summary>
    void SetViewport(RectInt viewport);

    /// <summary>Clears buffers of the current target (the whole target, whatever the viewport).</summary>
    void Clear(ClearMask mask, Color color);

    /// <summary>Clears colour, depth and stencil of the current target.</summary>
    void Clear(Color color) => Clear(ClearMask.All, color);

    /// <summary>Draws indexed triangles (32-bit indices, so any vertex count) with a material pass.</summary>
    void Draw(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, in DrawSettings settings);

    /// <summary>
    /// Draws a range of a geometry kept from frame to frame: <paramref name="indexCount"/> indices from
    /// <paramref name="indexStart"/>, each counted from vertex <paramref name="baseVertex"/> of the
    /// <paramref name="vertexCount"/> the range uses. A device may keep the geometry uploaded until its version
    /// moves; by default the range is drawn as any other triangles.
    /// </summary>
    void Draw(Geometry geometry, int baseVertex, int vertexCount, int indexStart, int indexCount, in DrawSettings settings) =>
        Draw(geometry.Vertices.Slice(baseVertex, vertexCount), geometry.Indices.Slice(indexStart, indexCount), settings);

    /// <summary>Draws indexed triangles in screen pixels (origin bottom-left), vertex colour times texture (none: white).</summary>
    void DrawTriangles(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, Texture2D? texture) =>
        Draw(vertices, indices, new DrawSettings(Material.UiDefault, DrawSettings.PixelProjection(Screen.Width, Screen.Height), texture));

    /// <summary>The pixels of a render texture (none: the screen as drawn so far this frame), bottom row first.</summary>
    PixelBuffer ReadPixels(RenderTexture? source);

    /// <summary>The pixels drawn so far this frame, bottom row first.</summary>
    PixelBuffer ReadScreen() => ReadPixels(null);

    void Present();
}
