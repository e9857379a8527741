/*
 * Times a UI panel's frame in a GL window against drawing the same vertices with plain GL calls,
 * and reports the ratio of the two. Run builds the panel and steps the host a few frames before a
 * RawDraws copies the canvas's batch into buffers of its own, so the order matters: the batch has
 * to be filled first. From then on both sides share one device and one window and are timed in
 * alternating rounds.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Raylib;

namespace Bench;

/// <summary>
/// A lobby-like panel in a real window on the GL device: 24 rows, each a background from one atlas, an icon
/// from a second and a badge from a third, with a text label over it, plus a header; one label changes every
/// frame. Against the same vertices drawn from one persistent buffer uploaded once, with one raw GL draw per
/// texture and nothing else each frame but the clear and the swap. That is a lower bound: the canvas must at
/// least draw these vertices with these textures, and the baseline neither lays out, batches, uploads nor
/// checks anything. Frames run as fast as they can (the swap waits for the frame to be drawn), medians.
/// </summary>
public sealed unsafe class CanvasBenchmark : IBenchmark
{
    private const int Rows = 24;
    private const int Width = 540;
    private const int Height = 960;

    public string Name => "canvas";

    public string Description => "lobby-like panel in a real window (3 atlases and text, a label changing each frame) against raw GL draws of the same vertices";

    public BenchmarkResult Run(BenchmarkContext context)
    {
        int frames = context.Quick ? 120 : 600;
        int rounds = context.Quick ? 5 : 9;
        var backend = RaylibBackend.Open(Width, Height, "canvas benchmark");
        if (backend == null)
            throw new InvalidOperationException("the canvas benchmark needs a window: run it under xvfb-run");
        using var folder = TempFolder.Create("canvas");
        using var host = new HeadlessHost(folder, 1f / 60f, backend);
        // The loop takes the device and the window, while `raw` below is declared after `host` and
        // so is disposed before it, deleting its GL objects while the host is still up.
        host.Loop.Own(backend.Graphics);
        host.Loop.Own(backend.Window!);
        var device = (RaylibGraphicsDevice)backend.Graphics;
        var (canvas, changing) = BuildPanel();
        host.RunFrames(3);
        int tick = 0;
        void CanvasFrame()
        {
            // The modulo and the three-digit format keep the label at eight characters: tick 7
            // gives "gold 007" and tick 1000 is back to "gold 000".
            changing.Text = "gold " + (tick++ % 1000).ToString("D3", System.Globalization.CultureInfo.InvariantCulture);
            host.Step();
        }
        CanvasFrame();
        // Read straight after a canvas frame, before raw frames run on the same device.
        int drawCalls = device.Stats.DrawCalls;
        var batch = CanvasRenderPass.BatchFor(canvas);
        // The constructor copies the vertices, so later label changes reach the canvas side only
        // and the baseline keeps drawing this frame.
        using var raw = new RawDraws(device, batch);

        void CanvasFrames()
        {
            for (int i = 0; i < frames; i++)
                CanvasFrame();
        }

        void RawFrames()
        {
            for (int i = 0; i < frames; i++)
                raw.Frame();
        }

        // WarmUp looks at its clock only between calls, so even the shortest warm-up runs one
        // whole round of frames.
        BenchmarkContext.WarmUp(TimeSpan.FromMilliseconds(context.Quick ? 300 : 1000), CanvasFrames);
        RawFrames();
        var (canvasSeconds, rawSeconds) = BenchmarkContext.MedianSecondsInterleaved(rounds, CanvasFrames, RawFrames);
        // A separate pass after the timing, one round long, counting this thread's allocations
        // only.
        long allocated = BenchmarkContext.AllocatedBytes(CanvasFrames);
        // A round's seconds become milliseconds per frame: 0.6 s over 600 frames is 1 ms.
        double canvasMs = canvasSeconds * 1000 / frames;
        double rawMs = rawSeconds * 1000 / frames;
        context.Print($"device: {device.Name}");
        context.Print($"workload: {Rows} rows of 3 sprites and a label, {batch.VertexCount / 4} quads, {frames} frames a round, median of {rounds} interleaved rounds");
        context.Print($"canvas frame:   {canvasMs,8:0.000} ms  {drawCalls,3} draw calls  {allocated / (double)frames,8:0} bytes allocated/frame");
        context.Print($"raw GL frame:   {rawMs,8:0.000} ms  {raw.DrawCalls,3} draw calls (one per texture)");
        return new BenchmarkResult(canvasMs / rawMs, "canvas frame over raw GL draws of the same vertices", "<= 1.5");
    }

    /// <summary>An overlay canvas: a header, then rows of background, icon, badge and label.</summary>
    private static (Canvas Canvas, RichTextUI Changing) BuildPanel()
    {
        // One texture per kind, shared by all rows, so the quads of a kind can be gathered into
        // one raw draw.
        var atlases = new[] { Atlas("panels", new Color(0.25f, 0.3f, 0.4f)), Atlas("icons", new Color(0.9f, 0.7f, 0.2f)), Atlas("badges", new Color(0.8f, 0.2f, 0.2f)) };
        var font = new Font("bench", FontLocator.Shared.FallbackChain);
        var root = SceneObject.CreateUI("Canvas");
        var canvas = root.AddComponent<Canvas>();
        RichTextUI? changing = null;
        var header = Place<Image>("Header", root.Transform, 0, Height - 80, Width, 80);
        header.Sprite = Sprite.Create(atlases[0]);
        var title = Place<RichTextUI>("Title", header.Transform, 20, 20, 300, 40);
        title.Font = font;
        title.Text = "<b>Lord</b> of the realm";
        for (int row = 0; row < Rows; row++)
        {
            // Rows step down by 34 and are 32 high, leaving gaps of 2: row 0 sits at y 840, below
            // the header at 880, and row 23 at 58, so a few more rows would leave the window.
            var background = Place<Image>("Row" + row, root.Transform, 10, Height - 120 - row * 34, Width - 20, 32);
            background.Sprite = Sprite.Create(atlases[0]);
            Place<Image>("Icon", background.Transform, 4, 2, 28, 28).Sprite = Sprite.Create(atlases[1]);
            Place<Image>("Badge", background.Transform, Width - 60, 4, 24, 24).Sprite = Sprite.Create(atlases[2]);
            var label = Place<RichTextUI>("Label", background.Transform, 40, 4, 300, 26);
            label.Font = font;
            label.FontSize = 18;
            label.Text = row == 0 ? "gold 000" : $"Building {row} · level {row % 9 + 1} 城市";
            if (row == 0)
                changing = label;
        }
        // Never null while Rows is at least 1, since row 0 sets it.
        return (canvas, changing!);
    }

    private static T Place<T>(string name, Transform parent, float x, float y, float width, float height) where T : Component
    {
        var rect = SceneObject.CreateUI(name, parent).RectTransform!;
        // With both anchors on one point the parent's size adds nothing, so SizeDelta is the whole
        // size, and x and y are offsets from the parent's zero corner.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x, y);
        return rect.SceneObject.AddComponent<T>();
    }

    private static Texture2D Atlas(string name, Color tint)
    {
        var texture = new Texture2D(64, 64, name);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                texture.SetPixel(x, y, Color32.FromColor(new Color(tint.R * (0.6f + x / 160f), tint.G * (0.6f + y / 160f), tint.B, 1f)));
        texture.Apply();
        return texture;
    }

    /// <summary>The canvas's vertices regrouped by texture into one buffer, uploaded once, drawn with one GL draw per texture.</summary>
    private sealed class RawDraws : IDisposable
    {
        private readonly RaylibGraphicsDevice m_Device;
        private readonly List<(Texture Texture, int IndexStart, int IndexCount)> m_Draws = new();
        private readonly Matrix4x4 m_Matrix;
        private uint m_VertexArray;
        private uint m_VertexBuffer;
        private uint m_IndexBuffer;

        public RawDraws(RaylibGraphicsDevice device, CanvasBatch batch)
        {
            m_Device = device;
            // System.Numerics multiplies from left to right: canvas to world first, then the
            // projection. It is computed once, so the canvas must stay where it is.
            m_Matrix = batch.Canvas.Transform.LocalToWorldMatrix * DrawSettings.PixelProjection(Width, Height);
            var vertices = new List<Vertex>();
            var indices = new List<int>();
            // GroupBy keeps the order in which textures first appear but joins batches that lay
            // apart, so the paint order between textures can differ from the canvas's.
            foreach (var group in batch.Batches.GroupBy(b => b.Texture))
            {
                int start = indices.Count;
                foreach (var b in group)
                {
                    // A batch's indices count from its own first vertex and are shifted by the
                    // vertices already gathered: index 2 after 96 vertices becomes 98.
                    int baseVertex = vertices.Count;
                    vertices.AddRange(batch.Vertices.Slice(b.VertexStart, b.VertexCount).ToArray());
                    foreach (int index in batch.Indices.Slice(b.IndexStart, b.IndexCount))
                        indices.Add(index + baseVertex);
                }
                m_Draws.Add((group.Key, start, indices.Count - start));
            }
            Upload(vertices.ToArray(), indices.ToArray());
        }

        public int DrawCalls => m_Draws.Count;

        public void Frame()
        {
            m_Device.BeginFrame(Width, Height);
            m_Device.Clear(ClearMask.All, Color.Black);
            var program = m_Device.DefaultProgram;
            Gl.UseProgram(program.Id);
            Gl.Enable(Gl.Blend);
            // Colour blends by source alpha, while alpha itself uses factor one, so a
            // half-transparent quad over an opaque pixel leaves alpha at 0.5 + 0.5 = 1.
            Gl.BlendFuncSeparate(Gl.SrcAlpha, Gl.OneMinusSrcAlpha, Gl.One, Gl.OneMinusSrcAlpha);
            GlProgram.SetMatrix(program.Matrix, m_Matrix);
            // GL gives a negative location for a uniform the program lacks.
            if (program.UseClipRect >= 0)
                Gl.Uniform1f(program.UseClipRect, 0f);
            Gl.BindVertexArray(m_VertexArray);
            Gl.ActiveTexture(Gl.Texture0);
            foreach (var (texture, start, count) in m_Draws)
            {
                Gl.BindTexture(Gl.Texture2D, ((GlTexture)((Texture2D)texture).DeviceResource!).Id);
                // With an index buffer bound, the last argument is an offset in bytes: a start of
                // 144 indices is byte 576.
                Gl.DrawElements(Gl.Triangles, count, Gl.UnsignedInt, (nint)start * sizeof(int));
            }
            Gl.BindVertexArray(0);
            m_Device.Present();
        }

        public void Dispose()
        {
            // GL takes a pointer to the id, and a local can have its address taken without pinning
            // this object.
            uint id = m_VertexArray;
            Gl.DeleteVertexArrays(1, &id);
            id = m_VertexBuffer;
            Gl.DeleteBuffers(1, &id);
            id = m_IndexBuffer;
            Gl.DeleteBuffers(1, &id);
        }

        private void Upload(Vertex[] vertices, int[] indices)
        {
            uint id;
            Gl.GenVertexArrays(1, &id);
            m_VertexArray = id;
            Gl.GenBuffers(1, &id);
            m_VertexBuffer = id;
            Gl.GenBuffers(1, &id);
            m_IndexBuffer = id;
            // The vertex array is bound first because it records the index buffer and the vertex
            // layout, and the layout refers to whichever vertex buffer is bound when it is
            // described.
            Gl.BindVertexArray(m_VertexArray);
            Gl.BindBuffer(Gl.ArrayBuffer, m_VertexBuffer);
            Gl.BindBuffer(Gl.ElementArrayBuffer, m_IndexBuffer);
            RaylibGraphicsDevice.DescribeVertices();
            // Pinning is needed only during the call, as BufferData copies the data before it
            // returns.
            fixed (Vertex* v = vertices)
                Gl.BufferData(Gl.ArrayBuffer, (nint)vertices.Length * sizeof(Vertex), v, 0x88E4);
            fixed (int* i = indices)
                Gl.BufferData(Gl.ElementArrayBuffer, (nint)indices.Length * sizeof(int), i, 0x88E4);
            // Unbound so that a later index buffer binding elsewhere does not replace the one
            // recorded here.
            Gl.BindVertexArray(0);
        }
    }
}
