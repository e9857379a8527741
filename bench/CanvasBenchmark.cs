using System.Diagnostics;
using System.Numerics;
using Engine;

namespace Bench;

/// <summary>
/// A canvas of 2,000 image quads: rebuilt every frame, and static (drawn from the cached batches),
/// against submitting the same prebuilt vertices straight to the device. The device copies what it is
/// given as a GPU upload would, so every side pays for its vertices.
/// </summary>
public sealed class CanvasBenchmark : IBenchmark
{
    private const int Quads = 2000;

    public string Name => "canvas";

    public string Description => "2,000-quad canvas, rebuilt and static, against prebuilt vertices submitted directly";

    public BenchmarkResult Run(BenchmarkContext context)
    {
        int frames = context.Quick ? 200 : 1000;
        int rounds = context.Quick ? 5 : 9;
        var rebuilt = Measure(Scene.Rebuilt, frames, rounds);
        var still = Measure(Scene.Static, frames, rounds);
        var baseline = Measure(Scene.Baseline, frames, rounds);
        context.Print($"workload: {Quads} quads ({Quads * 4} vertices), {frames} frames a round, median of {rounds} rounds");
        Print(context, "rebuilt canvas", rebuilt);
        Print(context, "static canvas", still);
        Print(context, "baseline (prebuilt vertices, direct submit)", baseline);
        double ratio = still.MsPerFrame / baseline.MsPerFrame;
        return new BenchmarkResult(ratio, "static canvas frame over direct submit of prebuilt vertices", "<= 1.5");
    }

    private enum Scene
    {
        Rebuilt,
        Static,
        Baseline,
    }

    private readonly record struct Figures(double MsPerFrame, double DrawCalls, double Vertices);

    private static void Print(BenchmarkContext context, string label, Figures figures) =>
        context.Print($"{label,-45} {figures.MsPerFrame,8:0.000} ms CPU/frame  {figures.DrawCalls,5:0.#} draw calls/frame  {figures.Vertices,6:0} vertices/frame");

    private static Figures Measure(Scene scene, int frames, int rounds)
    {
        var device = new UploadingDevice();
        string folder = Path.Combine(Path.GetTempPath(), "kelvo-bench-canvas-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        try
        {
            using var host = new HeadlessHost(folder, 1f / 60f, new EngineBackend { Graphics = device });
            var graphics = scene == Scene.Baseline ? null : BuildCanvas();
            if (scene == Scene.Baseline)
                new SceneObject("direct").AddComponent<DirectSubmit>().Prepare(CanvasVertices());
            host.RunFrames(3);
            Action frame = scene == Scene.Rebuilt
                ? () =>
                {
                    foreach (var graphic in graphics!)
                        graphic.SetVerticesDirty();
                    host.Step();
                }
                : host.Step;
            double seconds = BenchmarkContext.MedianSeconds(rounds, () =>
            {
                device.ResetCounts();
                for (int i = 0; i < frames; i++)
                    frame();
            });
            return new Figures(seconds * 1000 / frames, device.Draws / (double)frames, device.VerticesSubmitted / (double)frames);
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>An overlay canvas with 2,000 images in a 50x40 grid, all of the default material and texture.</summary>
    private static List<Image> BuildCanvas()
    {
        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>();
        var images = new List<Image>(Quads);
        for (int i = 0; i < Quads; i++)
        {
            var obj = SceneObject.CreateUI("quad" + i, root.Transform);
            var rect = obj.RectTransform!;
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            rect.Pivot = Vector2.Zero;
            rect.SizeDelta = new Vector2(9, 9);
            rect.AnchoredPosition = new Vector2(i % 50 * 10, i / 50 * 10);
            var image = obj.AddComponent<Image>();
            image.Color = new Color(i % 7 / 7f, i % 5 / 5f, 1f);
            images.Add(image);
        }
        return images;
    }

    /// <summary>The vertices the canvas would draw, built once in screen pixels.</summary>
    private static (Vertex[] Vertices, int[] Indices) CanvasVertices()
    {
        var vertices = new Vertex[Quads * 4];
        var indices = new int[Quads * 6];
        for (int i = 0; i < Quads; i++)
        {
            float x = i % 50 * 10, y = i / 50 * 10;
            Color32 color = new Color(i % 7 / 7f, i % 5 / 5f, 1f);
            vertices[i * 4] = new Vertex(new Vector3(x, y, 0), color, new Vector2(0, 0));
            vertices[i * 4 + 1] = new Vertex(new Vector3(x, y + 9, 0), color, new Vector2(0, 1));
            vertices[i * 4 + 2] = new Vertex(new Vector3(x + 9, y + 9, 0), color, new Vector2(1, 1));
            vertices[i * 4 + 3] = new Vertex(new Vector3(x + 9, y, 0), color, new Vector2(1, 0));
            int[] quad = { 0, 1, 2, 2, 3, 0 };
            for (int k = 0; k < 6; k++)
                indices[i * 6 + k] = i * 4 + quad[k];
        }
        return (vertices, indices);
    }

    /// <summary>Submits prebuilt vertices to the device every frame in the render phase, as the canvas would.</summary>
    private sealed class DirectSubmit : Behaviour
    {
        private Vertex[] m_Vertices = Array.Empty<Vertex>();
        private int[] m_Indices = Array.Empty<int>();

        public void Prepare((Vertex[] Vertices, int[] Indices) geometry)
        {
            (m_Vertices, m_Indices) = geometry;
            EngineLoop.Current!.Render += Draw;
        }

        private void Draw(IGraphicsDevice device) =>
            device.Draw(m_Vertices, m_Indices, new DrawSettings(Material.UiDefault, DrawSettings.PixelProjection(Screen.Width, Screen.Height)));
    }
}
