/*
 * Gathers quads and text into one shared vertex list and one index list, and groups neighbouring
 * ones into commands that become single draw calls. AddQuad and AddText flip Y with ScreenHeight
 * as they add, so that height must be set before them; Submit then hands each command's slices to
 * the device in the order they were added. Clear empties the lists for the next round but leaves
 * ScreenHeight alone.
 */
using System.Numerics;

namespace Engine;

/// <summary>The GUI's geometry of one frame: quads and text in screen pixels (origin bottom-left), batched by texture and clip rectangle.</summary>
internal sealed class GuiDrawList
{
    /// <summary>
    /// The two ranges are contiguous slices of the shared lists, and the index values count from
    /// VertexStart, not from the start of the vertex list.
    /// </summary>
    internal readonly record struct Command(Texture Texture, RectInt? Scissor, int VertexStart, int VertexCount, int IndexStart, int IndexCount);

    private readonly List<Vertex> m_Vertices = new();
    private readonly List<int> m_Indices = new();
    private readonly List<Command> m_Commands = new();

    public IReadOnlyList<Command> Commands => m_Commands;

    public int ScreenHeight { get; set; }

    public void Clear()
    {
        m_Vertices.Clear();
        m_Indices.Clear();
        m_Commands.Clear();
    }

    /// <summary>A quad over a rectangle given top-left and Y down, with UVs from uvMin (bottom-left) to uvMax.</summary>
    public void AddQuad(Rect rect, Vector2 uvMin, Vector2 uvMax, Color32 color, Texture texture, RectInt? scissor)
    {
        // Returning before Begin keeps invisible quads from opening a command or splitting a
        // batch.
        if (rect.Width <= 0f || rect.Height <= 0f || color.A == 0)
            return;
        // With a ScreenHeight of 600, a rectangle from Y 10 to 30 gets top 590 and bottom 570.
        float bottom = ScreenHeight - rect.YMax;
        float top = ScreenHeight - rect.YMin;
        // Begin must run before the vertices are added: it returns the index the first one will
        // have and already counts them in the command.
        int start = Begin(texture, scissor, 4, 6);
        m_Vertices.Add(new Vertex(new Vector3(rect.XMin, bottom, 0), color, new Vector2(uvMin.X, uvMin.Y)));
        m_Vertices.Add(new Vertex(new Vector3(rect.XMin, top, 0), color, new Vector2(uvMin.X, uvMax.Y)));
        m_Vertices.Add(new Vertex(new Vector3(rect.XMax, top, 0), color, new Vector2(uvMax.X, uvMax.Y)));
        m_Vertices.Add(new Vertex(new Vector3(rect.XMax, bottom, 0), color, new Vector2(uvMax.X, uvMin.Y)));
        AddQuadIndices(start);
    }

    /// <summary>Text quads laid out relative to a top-left origin (Y up, as the text generator gives them).</summary>
    public void AddText(ReadOnlySpan<Vertex> vertices, Vector2 topLeft, Color32 tint, Texture texture, RectInt? scissor)
    {
        // Four vertices make a quad and a remainder is dropped: 10 vertices give 2 quads.
        int quads = vertices.Length / 4;
        if (quads == 0)
            return;
        int start = Begin(texture, scissor, quads * 4, quads * 6);
        float top = ScreenHeight - topLeft.Y;
        for (int i = 0; i < quads * 4; i++)
        {
            var v = vertices[i];
            v.Position = new Vector3(topLeft.X + v.Position.X, top + v.Position.Y, 0);
            v.Color = Multiply(v.Color, tint);
            m_Vertices.Add(v);
        }
        for (int q = 0; q < quads; q++)
            AddQuadIndices(start + q * 4);
    }

    public void Submit(IGraphicsDevice device, Material material, int screenWidth, int screenHeight)
    {
        var projection = DrawSettings.PixelProjection(screenWidth, screenHeight);
        var vertices = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Vertices);
        var indices = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Indices);
        foreach (var command in m_Commands)
        {
            // Matches only a clip rectangle that exists and is empty; a null one still draws.
            if (command.Scissor is { IsEmpty: true })
                continue;
            var settings = new DrawSettings(material, projection, command.Texture) { Scissor = command.Scissor };
            device.Draw(vertices.Slice(command.VertexStart, command.VertexCount), indices.Slice(command.IndexStart, command.IndexCount), settings);
        }
    }

    private int Begin(Texture texture, RectInt? scissor, int vertices, int indices)
    {
        if (m_Commands.Count > 0)
        {
            // Only the last command may grow, which keeps overlapping elements in the order they
            // were added. Textures A, B, A therefore give three commands.
            var last = m_Commands[^1];
            if (ReferenceEquals(last.Texture, texture) && last.Scissor == scissor)
            {
                // Commands are value types, so the enlarged copy has to be written back.
                m_Commands[^1] = last with { VertexCount = last.VertexCount + vertices, IndexCount = last.IndexCount + indices };
                return m_Vertices.Count;
            }
        }
        m_Commands.Add(new Command(texture, scissor, m_Vertices.Count, vertices, m_Indices.Count, indices));
        return m_Vertices.Count;
    }

    /// <summary>
    /// Two triangles share the first and third corners. If the command starts at vertex 8 and the
    /// quad at 12, local is 4 and the indices are 4, 5, 6, 6, 7, 4.
    /// </summary>
    private void AddQuadIndices(int start)
    {
        int local = start - m_Commands[^1].VertexStart;
        m_Indices.Add(local);
        m_Indices.Add(local + 1);
        m_Indices.Add(local + 2);
        m_Indices.Add(local + 2);
        m_Indices.Add(local + 3);
        m_Indices.Add(local);
    }

    /// <summary>
    /// Adding 127 before dividing rounds to the nearest value, and a factor of 255 leaves the other
    /// unchanged: 128 by 255 stays 128, 128 by 128 gives 64.
    /// </summary>
    private static Color32 Multiply(Color32 a, Color32 b) => new(
        (byte)((a.R * b.R + 127) / 255), (byte)((a.G * b.G + 127) / 255), (byte)((a.B * b.B + 127) / 255), (byte)((a.A * b.A + 127) / 255));
}
