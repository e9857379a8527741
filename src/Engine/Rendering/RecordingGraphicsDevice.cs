/*
 * Stands in for a GPU by appending each call to in-memory lists that can be inspected afterwards.
 * BeginFrame empties the lists and resets the counters, target and viewport, while ScreenPixels
 * and FramesPresented carry over between frames. SetRenderTarget decides which target later draws
 * and clears are recorded against, so call order matters.
 */
namespace Engine;

/// <summary>
/// A device that draws nothing and remembers everything it was asked: draws (with their geometry,
/// state and target), clears and target changes, for tests of what the engine submits.
/// </summary>
public sealed class RecordingGraphicsDevice : IGraphicsDevice
{
    private readonly List<RecordedDraw> m_Draws = new();
    private readonly List<(RenderTexture? Target, ClearMask Mask, Color Color)> m_Clears = new();
    private RenderTexture? m_Target;
    private int m_Width = 1;
    private int m_Height = 1;
    private FrameStats m_Stats;

    public string Name => "Recording Device";

    public FrameStats Stats => m_Stats;

    /// <summary>The draws since the frame began.</summary>
    public IReadOnlyList<RecordedDraw> Draws => m_Draws;

    /// <summary>
    /// A live view of the list: BeginFrame empties it, so copy the entries to compare frames.
    /// </summary>
    public IReadOnlyList<(RenderTexture? Target, ClearMask Mask, Color Color)> Clears => m_Clears;

    public RenderTexture? Target => m_Target;

    public RectInt Viewport { get; private set; }

    /// <summary>What read-back answers for the screen; transparent unless a test sets it.</summary>
    public PixelBuffer? ScreenPixels { get; set; }

    public int FramesPresented { get; private set; }

    public void BeginFrame(int width, int height)
    {
        // Kept at 1 or more because ReadPixels may build a PixelBuffer of this size, and its
        // constructor throws on zero.
        m_Width = Math.Max(1, width);
        m_Height = Math.Max(1, height);
        m_Draws.Clear();
        m_Clears.Clear();
        m_Stats = default;
        m_Target = null;
        Viewport = new RectInt(0, 0, m_Width, m_Height);
    }

    public void SetRenderTarget(RenderTexture? target)
    {
        m_Target = target;
        // Each target change resets the viewport to the full target, so a custom viewport has to
        // be set afterwards.
        Viewport = target == null ? new RectInt(0, 0, m_Width, m_Height) : new RectInt(0, 0, target.Width, target.Height);
        m_Stats = m_Stats with { TargetSwitches = m_Stats.TargetSwitches + 1 };
    }

    public void SetViewport(RectInt viewport) => Viewport = viewport;

    public void Clear(ClearMask mask, Color color) => m_Clears.Add((m_Target, mask, color));

    public void Draw(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, in DrawSettings settings)
    {
        // The spans are valid only during the call, so the geometry is copied. Render state and
        // floats are captured now too, but Material stays a reference and shows later changes.
        m_Draws.Add(new RecordedDraw(m_Target, settings.Material, settings.Pass, settings.SampledTexture,
            settings.Material.GetRenderState(settings.Pass), settings.Matrix, settings.Scissor, settings.UseClipRect,
            settings.ClipRect, settings.ClipSoftness, vertices.ToArray(), indices.ToArray())
        {
            Floats = new Dictionary<string, float>(settings.Material.Floats, StringComparer.Ordinal),
        });
        m_Stats = m_Stats with { DrawCalls = m_Stats.DrawCalls + 1, Vertices = m_Stats.Vertices + vertices.Length, Indices = m_Stats.Indices + indices.Length };
    }

    /// <summary>
    /// A render texture reads back as a new all-zero buffer of its size, whatever was drawn into
    /// it. ScreenPixels is handed out itself, not as a copy.
    /// </summary>
    public PixelBuffer ReadPixels(RenderTexture? source) => source != null
        ? new PixelBuffer(source.Width, source.Height)
        : ScreenPixels ?? new PixelBuffer(m_Width, m_Height);

    public void Present() => FramesPresented++;

    public void Dispose() { }
}
