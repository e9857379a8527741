using Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws through rlgl into the window's back buffer. Engine screen coordinates (origin bottom-left)
/// are flipped to the window's top-left origin here; textures upload lazily on first use.
/// </summary>
public sealed unsafe class RaylibGraphicsDevice : IGraphicsDevice
{
    private int m_Width = 1;
    private int m_Height = 1;
    private bool m_InFrame;

    public string Name { get; } = "OpenGL";

    public void BeginFrame(int width, int height)
    {
        m_Width = Math.Max(1, width);
        m_Height = Math.Max(1, height);
        RL.BeginDrawing();
        Rlgl.DisableBackfaceCulling();
        m_InFrame = true;
    }

    public void Clear(Color color) => RL.ClearBackground(ToNative(color));

    public void DrawTriangles(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, Texture2D? texture)
    {
        uint textureId = texture == null ? Rlgl.GetTextureIdDefault() : TextureHandle.For(texture).Id;
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int index = indices[i + k];
                if ((uint)index >= (uint)vertices.Length)
                    continue;
                ref readonly var v = ref vertices[index];
                Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                Rlgl.Vertex2f(v.Position.X, m_Height - v.Position.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public PixelBuffer ReadScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            int width = image.Width;
            int height = image.Height;
            var topDown = new byte[width * height * 4];
            new ReadOnlySpan<byte>(image.Data, topDown.Length).CopyTo(topDown);
            return new PixelBuffer(width, height, new PixelBuffer(width, height, topDown).FlippedRows());
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void Present()
    {
        if (!m_InFrame)
            return;
        m_InFrame = false;
        RL.EndDrawing();
    }

    public void Dispose() => TextureHandle.ReleaseAll();

    private static Raylib_cs.Color ToNative(Color color)
    {
        var c = (Color32)color;
        return new Raylib_cs.Color(c.R, c.G, c.B, c.A);
    }
}
