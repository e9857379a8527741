/*
 * Measures whether the frame cost of a looping scroll list grows with its entry count. Run builds
 * one list per size in a single scene, shows one at a time, and lets DragSession script the mouse
 * through the input source it shares with the host while it steps frames. The list callbacks count
 * recycled rows in a local of Run, which is cleared before each timed session. The result divides
 * the median frame of the largest list by that of the smallest.
 */
using System.Numerics;
using Engine;
using Kelvo.UI;

namespace Bench;

/// <summary>
/// A recycling scroll list (12 item views in a vertical layout, refilled by a callback) dragged with the mouse
/// through the event system and flung, up and down, for 600 frames, with 100, 1,000 and 10,000 entries. The
/// list's cost per frame must not depend on how many entries it has.
/// </summary>
public sealed class ScrollBenchmark : IBenchmark
{
    private const int Frames = 600;
    private const int Views = 12;
    private const float ItemHeight = 60f;

    public string Name => "scroll";

    public string Description => "a recycling list dragged and flung for 600 frames with 100, 1,000 and 10,000 entries";

    public BenchmarkResult Run(BenchmarkContext context)
    {
        int rounds = context.Quick ? 5 : 15;
        var sizes = new[] { 100, 1000, 10000 };
        context.Print($"workload: {Views} item views of {ItemHeight} units in a 600-unit view, {Frames} frames of drags and flings a round, median of {rounds} rounds (sizes interleaved)");
        string folder = Path.Combine(Path.GetTempPath(), "kelvo-bench-scroll-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        try
        {
            var input = new ScriptedInputSource();
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the folder it was given.
            using var host = new HeadlessHost(folder, 1f / 60f, new EngineBackend { Input = input });
            int recycled = 0;
            new SceneObject("EventSystem").AddComponent<EventSystem>();
            // The three lists increment the same captured counter. Its value belongs to one size
            // only because a single list is active at a time.
            var lists = sizes.Select(entries => BuildList(entries, () => recycled++)).ToArray();
            var session = new DragSession(host, input);
            var samples = sizes.Select(_ => new List<double>()).ToArray();
            var bytes = new long[sizes.Length];
            var recycles = new int[sizes.Length];
            // Hides every list, so the idle figure is the cost of stepping this same scene without
            // a visible list.
            Show(lists, -1);
            double idle = BenchmarkContext.MedianSeconds(rounds, session.Idle, warmup: 1) * 1000.0 / Frames;
            long idleBytes = BenchmarkContext.AllocatedBytes(session.Idle);
            // Round -1 runs each size once and records nothing, which keeps first-run costs out of
            // the samples. Going through the sizes inside each round spreads any drift in machine
            // speed over all of them.
            for (int round = -1; round < rounds; round++)
            {
                for (int i = 0; i < sizes.Length; i++)
                {
                    Show(lists, i);
                    recycled = 0;
                    double seconds = BenchmarkContext.MedianSeconds(1, session.Run, warmup: 0);
                    if (round < 0)
                        continue;
                    samples[i].Add(seconds);
                    recycles[i] = recycled;
                    // Allocation is measured in an extra session, after the recycle count was
                    // stored, so that session adds nothing to the reported rows.
                    if (round == 0)
                        bytes[i] = BenchmarkContext.AllocatedBytes(session.Run);
                }
            }
            context.Print($"{"idle frame (same scene, no list shown)",-40} {idle,8:0.0000} ms/frame  {idleBytes / (double)Frames,8:0} bytes allocated/frame");
            var perFrame = samples.Select(s => Median(s) * 1000.0 / Frames).ToArray();
            for (int i = 0; i < sizes.Length; i++)
                context.Print($"{$"{sizes[i]} entries",-40} {perFrame[i],8:0.0000} ms/frame  {bytes[i] / (double)Frames,8:0} bytes allocated/frame  {recycles[i],4} rows recycled a round");
            // Relies on sizes being in ascending order: the last element is the 10,000-entry list
            // and the first the 100-entry one.
            return new BenchmarkResult(perFrame[^1] / perFrame[0], "10,000-entry frame over 100-entry frame", "<= 1.2");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static double Median(List<double> samples)
    {
        // Takes the element at Count / 2, so 15 samples give index 7, the eighth smallest. An even
        // count would give the upper of the two middle values, and an empty list would throw.
        var sorted = samples.OrderBy(s => s).ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>Only list <paramref name="index"/> is active (none for -1).</summary>
    private static void Show(KScrollRect[] lists, int index)
    {
        // The scroll rect sits on the view, whose parent is the canvas, so this switches the whole
        // canvas with its raycaster. An index of -1 equals no i and hides them all.
        for (int i = 0; i < lists.Length; i++)
            lists[i].Transform.Parent!.SceneObject.SetActive(i == index);
    }

    private static KScrollRect BuildList(int entries, Action onRecycle)
    {
        var canvas = SceneObject.CreateUI("Canvas " + entries);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var view = Rect("List", canvas.Transform, new Vector2(0f, 0f), new Vector2(400f, 600f), Vector2.Zero);
        view.SceneObject.AddComponent<EmptyRaycast>();
        view.SceneObject.AddComponent<RectMask2D>();
        // Twelve rows of 60 units make the content 720 high, two rows more than the 600-unit view.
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
        // Refills the row at the end of LoopItems, while onLoopBack refills the one at the start.
        // The color follows the index passed in: 13 % 3 is 1, so index 13 turns green.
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
    /// Four rounds of: a drag up of 600 units over 40 frames, a fling of 35 frames, a drag back down over 40
    /// frames and a fling of 35 frames. The list moves within its first 3,000 units, so every size recycles alike.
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
            // A cycle takes 40 + 35 + 40 + 35 = 150 frames, so 600 frames make four cycles. Frames
            // must stay a multiple of 150, because the callers divide by it to get the cost per
            // frame.
            for (int cycle = 0; cycle < Frames / 150; cycle++)
            {
                Drag(new Vector2(200f, 100f), new Vector2(200f, 700f), 40);
                Idle(35);
                Drag(new Vector2(200f, 500f), new Vector2(200f, -100f), 40);
                Idle(35);
            }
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
