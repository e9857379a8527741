namespace Engine;

/// <summary>Draws nothing; the headless device. Read-back gives a transparent frame of the frame's size.</summary>
public sealed class NullGraphicsDevice : IGraphicsDevice
{
    private int m_Width = 1;
    private int m_Height = 1;

    public string Name => "Null Device";

    public void BeginFrame(int width, int height)
    {
        m_Width = Math.Max(1, width);
        m_Height = Math.Max(1, height);
    }

    public void Clear(Color color) { }

    public void DrawTriangles(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, Texture2D? texture) { }

    public PixelBuffer ReadScreen() => new(m_Width, m_Height);

    public void Present() { }

    public void Dispose() { }
}
