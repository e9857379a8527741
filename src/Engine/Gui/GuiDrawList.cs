using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The GUI's geometry of one frame: quads and text in screen pixels (origin bottom-left), batched by texture and
/// clip rectangle. Runs of one texture are commands; when drawn, a command joins an earlier one of the same texture
/// and clip over any commands between them that it does not overlap (a box's label and the next box's label are one
/// draw), so overlapping quads keep their order.
/// </summary>
internal sealed class GuiDrawList
{
    internal readonly record struct Command(Texture Texture, RectInt? Scissor, int VertexStart, int VertexCount, int IndexStart, int IndexCount,
        Vector2 Min, Vector2 Max);

    /// <summary>A command's place in the drawing order: its depth (one above the deepest earlier command it overlaps with another key), its key, its index.</summary>
    private readonly record struct Placed(int Depth, int Key, int Command);

    private readonly List<Vertex> m_Vertices = new();
    private readonly List<int> m_Indices = new();
    private readonly List<Command> m_Commands = new();
    private readonly List<(Texture Texture, RectInt? Scissor)> m_Keys = new();
    private readonly List<Vertex> m_DrawnVertices = new();
    private readonly List<int> m_DrawnIndices = new();
    private Placed[] m_Placed = new Placed[16];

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
        if (rect.Width <= 0f || rect.Height <= 0f || color.A == 0)
            return;
        float bottom = ScreenHeight - rect.YMax;
        float top = ScreenHeight - rect.YMin;
        int start = Begin(texture, scissor, 4, 6, new Vector2(rect.XMin, bottom), new Vector2(rect.XMax, top));
        m_Vertices.Add(new Vertex(new Vector3(rect.XMin, bottom, 0), color, new Vector2(uvMin.X, uvMin.Y)));
        m_Vertices.Add(new Vertex(new Vector3(rect.XMin, top, 0), color, new Vector2(uvMin.X, uvMax.Y)));
        m_Vertices.Add(new Vertex(new Vector3(rect.XMax, top, 0), color, new Vector2(uvMax.X, uvMax.Y)));
        m_Vertices.Add(new Vertex(new Vector3(rect.XMax, bottom, 0), color, new Vector2(uvMax.X, uvMin.Y)));
        AddQuadIndices(start);
    }

    /// <summary>Text quads laid out relative to a top-left origin (Y up, as the text generator gives them).</summary>
    public void AddText(ReadOnlySpan<Vertex> vertices, Vector2 topLeft, Color32 tint, Texture texture, RectInt? scissor)
    {
        int quads = vertices.Length / 4;
        if (quads == 0)
            return;
        float top = ScreenHeight - topLeft.Y;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < quads * 4; i++)
        {
            var p = new Vector2(topLeft.X + vertices[i].Position.X, top + vertices[i].Position.Y);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        int start = Begin(texture, scissor, quads * 4, quads * 6, min, max);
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
        var placed = PlaceCommands();
        var vertices = CollectionsMarshal.AsSpan(m_Vertices);
        var indices = CollectionsMarshal.AsSpan(m_Indices);
        for (int run = 0; run < placed.Length;)
        {
            int end = run + 1;
            while (end < placed.Length && placed[end].Key == placed[run].Key)
                end++;
            var first = m_Commands[placed[run].Command];
            if (first.Scissor is not { IsEmpty: true })
            {
                var settings = new DrawSettings(material, projection, first.Texture) { Scissor = first.Scissor };
                if (end == run + 1)
                    device.Draw(vertices.Slice(first.VertexStart, first.VertexCount), indices.Slice(first.IndexStart, first.IndexCount), settings);
                else
                    DrawJoined(device, placed[run..end], settings);
            }
            run = end;
        }
    }

    /// <summary>Each command's depth and key, sorted by depth, then key, then the order they were drawn in.</summary>
    private ReadOnlySpan<Placed> PlaceCommands()
    {
        if (m_Placed.Length < m_Commands.Count)
            m_Placed = new Placed[Math.Max(m_Commands.Count, m_Placed.Length * 2)];
        var placed = m_Placed.AsSpan(0, m_Commands.Count);
        m_Keys.Clear();
        for (int i = 0; i < placed.Length; i++)
        {
            var command = m_Commands[i];
            int key = m_Keys.IndexOf((command.Texture, command.Scissor));
            if (key < 0)
            {
                key = m_Keys.Count;
                m_Keys.Add((command.Texture, command.Scissor));
            }
            int depth = 0;
            for (int j = 0; j < i; j++)
            {
                var earlier = m_Commands[j];
                if (earlier.Min.X < command.Max.X && earlier.Max.X > command.Min.X && earlier.Min.Y < command.Max.Y && earlier.Max.Y > command.Min.Y)
                    depth = Math.Max(depth, placed[j].Depth + (placed[j].Key == key ? 0 : 1));
            }
            placed[i] = new Placed(depth, key, i);
        }
        placed.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Key != b.Key ? a.Key.CompareTo(b.Key) : a.Command.CompareTo(b.Command));
        return placed;
    }

    /// <summary>Draws commands of one key as one call, their vertices gathered in order.</summary>
    private void DrawJoined(IGraphicsDevice device, ReadOnlySpan<Placed> run, in DrawSettings settings)
    {
        m_DrawnVertices.Clear();
        m_DrawnIndices.Clear();
        foreach (var placed in run)
        {
            var command = m_Commands[placed.Command];
            // A command's indices count from its own first vertex.
            int first = m_DrawnVertices.Count;
            for (int i = 0; i < command.VertexCount; i++)
                m_DrawnVertices.Add(m_Vertices[command.VertexStart + i]);
            for (int i = 0; i < command.IndexCount; i++)
                m_DrawnIndices.Add(m_Indices[command.IndexStart + i] + first);
        }
        device.Draw(CollectionsMarshal.AsSpan(m_DrawnVertices), CollectionsMarshal.AsSpan(m_DrawnIndices), settings);
    }

    private int Begin(Texture texture, RectInt? scissor, int vertices, int indices, Vector2 min, Vector2 max)
    {
        if (m_Commands.Count > 0)
        {
            var last = m_Commands[^1];
            if (ReferenceEquals(last.Texture, texture) && last.Scissor == scissor)
            {
                m_Commands[^1] = last with
                {
                    VertexCount = last.VertexCount + vertices, IndexCount = last.IndexCount + indices,
                    Min = Vector2.Min(last.Min, min), Max = Vector2.Max(last.Max, max),
                };
                return m_Vertices.Count;
            }
        }
        m_Commands.Add(new Command(texture, scissor, m_Vertices.Count, vertices, m_Indices.Count, indices, min, max));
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
