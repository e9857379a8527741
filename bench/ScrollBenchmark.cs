using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Raylib;
using Kelvo.UI;

namespace Bench;

/// <summary>
/// A recycling scroll list (12 item views in a vertical layout, refilled by a callback) on a panel of 40 other
/// images, with 100, 1,000 and 10,000 entries, in a real window on the GL device: the whole frame a player meets
/// (input, updates, the canvas update, the draw and the swap), timed as the main thread's CPU (wall times beside;
/// with a software renderer the swap waits for its threads). The idle frame of a list left scrolled part way, and
/// the frame of a list dragged with the mouse through the event system and flung, up and down, each against the
/// idle frame of the same panel with no list shown. That frame is the lower bound: it is everything else the
/// screen costs, so a list that costs nothing while idle matches it. Sizes and sides run in random order each
/// round; medians of the rounds.
/// </summary>
public sealed class ScrollBenchmark : IBenchmark
{
    private const int Frames = 600;
    private const int Views = 12;
    private const int PanelImages = 40;
    private const float ItemHeight = 60f;

    public string Name => "scroll";

    public string Description => "a recycling list of 100 to 10,000 entries, idle when scrolled and dragged, against the panel without it";

    public BenchmarkResult Run(BenchmarkContext context)
    {
        int rounds = context.Quick ? 5 : 15;
        var sizes = new[] { 100, 1000, 10000 };
        context.Print($"workload: {Views} item views of {ItemHeight} units in a 600-unit view on a panel of {PanelImages} images, {Frames} frames a side, median of {rounds} rounds (random order)");
        using var folder = TempFolder.Create("scroll");
        var window = RaylibBackend.Open(540, 960, "scroll benchmark")
            ?? throw new InvalidOperationException("the scroll benchmark needs a window: run it under xvfb-run");
        var input = new ScriptedInputSource();
        var backend = new EngineBackend { Window = window.Window, Graphics = window.Graphics, Input = input, Clipboard = window.Clipboard, Audio = window.Audio };
        using var host = new HeadlessHost(folder, 1f / 60f, backend);
        host.Loop.Own(backend.Graphics);
        host.Loop.Own(backend.Window!);
        int recycled = 0;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var panel = BuildPanel();
        var lists = sizes.Select(entries => BuildList(entries, panel, () => recycled++)).ToArray();
        var session = new DragSession(host, input);
        foreach (var list in lists.Select((_, i) => i))
        {
            Show(lists, list);
            session.Run();
            session.Idle();
        }
        // Sides: -1 the panel alone; 0..2 a list idle; 3..5 a list dragged.
        var sides = Enumerable.Range(-1, 1 + 2 * sizes.Length).ToArray();
        var cpu = sides.ToDictionary(side => side, _ => new List<double>());
        var wall = sides.ToDictionary(side => side, _ => new List<double>());
        var draws = new Dictionary<int, int>();
        var bytes = new Dictionary<int, long>();
        var random = new Random(25);
        for (int round = -1; round < rounds; round++)
        {
            foreach (int side in sides.OrderBy(_ => random.Next()))
            {
                int list = side < 0 ? -1 : side % sizes.Length;
                Show(lists, list);
                Action work = side < sizes.Length ? session.Idle : session.Run;
                recycled = 0;
                double cpuStart = ThreadCpuTime.Now();
                var watch = Stopwatch.StartNew();
                work();
                double seconds = ThreadCpuTime.Now() - cpuStart;
                if (round < 0)
                    continue;
                cpu[side].Add(seconds * 1000.0 / Frames);
                wall[side].Add(watch.Elapsed.TotalMilliseconds / Frames);
                if (round == 0)
                {
                    bytes[side] = BenchmarkContext.AllocatedBytes(work);
                    draws[side] = host.Loop.Graphics.Stats.DrawCalls;
                }
            }
        }
        context.Print($"device: {host.Loop.Graphics.Name}; {(ThreadCpuTime.IsThreadTime ? "main thread's CPU" : "wall clock (no thread CPU time here)")}");
        void Line(string label, int side) =>
            context.Print($"{label,-34} {Median(cpu[side]),8:0.0000} ms CPU  {Median(wall[side]),8:0.0000} ms wall  {draws[side],2} draw calls  {bytes[side] / (double)Frames,6:0} bytes allocated/frame");
        Line("panel alone, idle", -1);
        for (int i = 0; i < sizes.Length; i++)
            Line($"{sizes[i]} entries, scrolled and idle", i);
        for (int i = 0; i < sizes.Length; i++)
            Line($"{sizes[i]} entries, dragged and flung", sizes.Length + i);
        double none = Median(cpu[-1]);
        context.Print($"dragged 10,000-entry list over the panel alone: ratio {Median(cpu[2 * sizes.Length - 1]) / none:0.###}, goal <= 2");
        return new BenchmarkResult(Median(cpu[sizes.Length - 1]) / none, "idle scrolled 10,000-entry list frame over the panel alone, in the window", "<= 1.2");
    }

    private static double Median(List<double> samples)
    {
        // Takes the element at Count / 2, so 15 samples give index 7, the eighth smallest. An even
        // count would give the upper of the two middle values, and an empty list would throw.
        var sorted = samples.OrderBy(s => s).ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>Only list <paramref name="index"/> is shown (none for -1).</summary>
    private static void Show(KScrollRect[] lists, int index)
    {
        // The scroll rect sits on the view, whose parent is the canvas, so this switches the whole
        // canvas with its raycaster. An index of -1 equals no i and hides them all.
        for (int i = 0; i < lists.Length; i++)
            lists[i].Transform.Parent!.SceneObject.SetActive(i == index);
    }

    /// <summary>An overlay canvas with a background and a grid of small images around where the lists sit.</summary>
    private static Transform BuildPanel()
    {
        var canvas = SceneObject.CreateUI("Panel");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var background = Rect("Background", canvas.Transform, Vector2.Zero, new Vector2(540f, 960f), Vector2.Zero);
        background.SceneObject.AddComponent<KImage>().Color = new Color(0.2f, 0.2f, 0.25f);
        for (int i = 0; i < PanelImages; i++)
        {
            var image = Rect("Icon" + i, canvas.Transform, Vector2.Zero, new Vector2(40f, 40f), Vector2.Zero);
            image.AnchoredPosition = new Vector2(420f + i % 2 * 50f, 20f + i / 2 * 45f);
            image.SceneObject.AddComponent<KImage>().Color = new Color(i % 3 / 3f, 0.5f, 1f);
        }
        return canvas.Transform;
    }

    private static KScrollRect BuildList(int entries, Transform panel, Action onRecycle)
    {
        var holder = Rect("Lists " + entries, panel, Vector2.Zero, new Vector2(400f, 600f), Vector2.Zero);
        var view = Rect("List", holder, new Vector2(0f, 0f), new Vector2(400f, 600f), Vector2.Zero);
        view.SceneObject.AddComponent<EmptyRaycast>();
        view.SceneObject.AddComponent<RectMask2D>();
        var content = Rect("Content", view, new Vector2(0f, 1f), new Vector2(400f, Views * ItemHeight), new Vector2(0f, 1f));
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildControlHeight = layout.ChildControlWidth = false;
        layout.ChildForceExpandHeight = layout.ChildForceExpandWidth = false;
        var items = new List<RectTransform>();
        var colors = new[] { Color.Red, Color.Green, Color.Blue };
        for (int i = 0; i < Views; i++)
        {
            var item = Rect("Item" + i, content, Vector2.Zero, new Vector2(400f, ItemHeight), Vector2.Zero);
            item.SceneObject.AddComponent<KImage>().Color = colors[i % colors.Length];
            items.Add(item);
        }
        var list = view.SceneObject.AddComponent<KScrollRect>();
        list.m_Content = content;
        list.onLoopFront = index =>
        {
            list.LoopItems[^1].SceneObject.GetComponent<KImage>()!.Color = colors[index % colors.Length];
            onRecycle();
        };
        list.onLoopBack = index =>
        {
            list.LoopItems[0].SceneObject.GetComponent<KImage>()!.Color = colors[index % colors.Length];
            onRecycle();
        };
        list.InitLoop(items, 1);
        list.SetLoopMax(entries);
        return list;
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 pivot)
    {
        var rect = SceneObject.CreateUI(name, parent).RectTransform!;
        // With both anchors on one point the rectangle does not stretch with its parent, so
        // SizeDelta is its actual size.
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = pivot;
        rect.SizeDelta = size;
        rect.AnchoredPosition = Vector2.Zero;
        return rect;
    }

    /// <summary>
    /// Three rounds of: a drag up of 600 units over 40 frames, a fling of 35 frames, a drag back down over 40
    /// frames and a fling of 35 frames; then a drag up of 300 units and 110 frames to settle, so the list is left
    /// scrolled part way (600 frames in all). The list moves within its first 3,000 units, so every size recycles alike.
    /// </summary>
    private sealed class DragSession
    {
        private readonly HeadlessHost m_Host;
        private readonly ScriptedInputSource m_Input;

        public DragSession(HeadlessHost host, ScriptedInputSource input)
        {
            m_Host = host;
            m_Input = input;
        }

        public void Run()
        {
            for (int cycle = 0; cycle < 3; cycle++)
            {
                Drag(new Vector2(200f, 100f), new Vector2(200f, 700f), 40);
                Idle(35);
                Drag(new Vector2(200f, 500f), new Vector2(200f, -100f), 40);
                Idle(35);
            }
            Drag(new Vector2(200f, 100f), new Vector2(200f, 400f), 40);
            Idle(110);
        }

        private void Drag(Vector2 from, Vector2 to, int frames)
        {
            m_Input.MoveMouse(from);
            m_Input.Press(KeyCode.Mouse0);
            m_Host.Step();
            // The press and the release take one step each, leaving frames - 2 moves. For 40
            // frames, i runs from 1 to 38 and the last Lerp factor is 38 / 38, so the pointer is
            // exactly at the target before the release.
            for (int i = 1; i < frames - 1; i++)
            {
                m_Input.MoveMouse(Vector2.Lerp(from, to, i / (float)(frames - 2)));
                m_Host.Step();
            }
            m_Input.Release(KeyCode.Mouse0);
            m_Host.Step();
        }

        /// <summary>As many frames as a round, without input.</summary>
        public void Idle() => Idle(Frames);

        private void Idle(int frames)
        {
            for (int i = 0; i < frames; i++)
                m_Host.Step();
        }
    }
}
