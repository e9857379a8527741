namespace Engine;

/// <summary>
/// Draws the frame. The loop calls <see cref="BeginFrame"/> before rendering, reads back (if asked)
/// after rendering, then <see cref="Present"/>.
/// </summary>
public interface IGraphicsDevice : IDisposable
{
    /// <summary>The device's name as the system reports it.</summary>
    string Name { get; }

    void BeginFrame(int width, int height);

    void Clear(Color color);

    /// <summary>Draws indexed triangles in screen pixels (origin bottom-left), vertex colour times texture (none: white).</summary>
    void DrawTriangles(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, Texture2D? texture);

    /// <summary>The pixels drawn so far this frame, bottom row first.</summary>
    PixelBuffer ReadScreen();

    void Present();
}
