using System.Numerics;
using Engine;
using Kelvo.Scripting;
using Kelvo.UI;

namespace Bench;

/// <summary>
/// A recycling list driven by a script through <see cref="RecycleListHelper"/>, as the game drives its lists:
/// items of three templates and heights named by a Lua function and filled by another, flicked with the mouse
/// through the event system four times down the list and four times back, coasting after each (600 frames).
/// The same list with 100,000 items against 100: the visible work is the same, so the 100-item list is the
/// lower bound of the longer one's frame, and a ratio near 1 says the cost does not grow with the count.
/// Bytes allocated per frame (the whole frame's) are counted after a warm-up round in which every item the
/// flicks reach has been measured once.
/// </summary>
public sealed class RecycleBenchmark : IBenchmark
{
    private const int Frames = 600;
    private const int LongCount = 100_000;
    private const int ShortCount = 100;

    private const string ListScript = @"
        local names = { 'small', 'medium', 'large' }
        return function(view, count)
            local helper = RecycleListHelper.initRecycleList(view)
            for _, name in ipairs(names) do
                helper:setRecycleListCreateFuncs(name, function() return BenchItems.Make(name) end)
            end
            helper:runRecycleList(count,
                function(i) return names[(i * 7 + i // 3) % 3 + 1] end,
                function(i, item) BenchItems.Fill(item, i) end)
        end";

    public string Name => "recycle";

    public string Description => "a script's recycling list of 100,000 mixed items flicked for 600 frames, against the same with 100";

    public BenchmarkResult Run(BenchmarkContext context)
    {
        int rounds = context.Quick ? 5 : 15;
        context.Print($"workload: 3 item templates (40, 80, 120 units) in a 600-unit view, {Frames} frames of flicks and coasting a round, through the script helper; median of {rounds} rounds (counts interleaved)");
        string folder = Path.Combine(Path.GetTempPath(), "kelvo-bench-recycle-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        try
        {
            var input = new ScriptedInputSource();
            using var host = new HeadlessHost(folder, 1f / 60f, new EngineBackend { Input = input });
            using var lua = new LuaHost(new LuaHostOptions { Exports = LuaExports.All.Append(new LuaExport(typeof(BenchItems))).ToList() });
            new SceneObject("EventSystem").AddComponent<EventSystem>();
            using var build = (LuaFunctionRef)lua.DoString(ListScript)![0]!;
            var counts = new[] { ShortCount, LongCount };
            var lists = counts.Select(count => BuildList(build, count)).ToArray();
            var session = new FlickSession(host, input);
            var samples = counts.Select(_ => new List<double>()).ToArray();
            var bytes = new long[counts.Length];
            var reach = new float[counts.Length];
            for (int round = -1; round < rounds; round++)
            {
                for (int i = 0; i < counts.Length; i++)
                {
                    Show(lists, i);
                    if (round < 0)
                    {
                        reach[i] = Reach(lists[i], session);
                        continue;
                    }
                    double seconds = BenchmarkContext.MedianSeconds(1, session.Run, warmup: 0);
                    samples[i].Add(seconds);
                    if (round == 0)
                        bytes[i] = BenchmarkContext.AllocatedBytes(session.Run);
                }
            }
            var perFrame = samples.Select(s => s.Order().ElementAt(s.Count / 2) * 1000.0 / Frames).ToArray();
            for (int i = 0; i < counts.Length; i++)
                context.Print($"{$"{counts[i]:N0} items",-40} {perFrame[i],8:0.0000} ms/frame  {bytes[i] / (double)Frames,8:0.0} bytes allocated/frame  {reach[i],6:0} units deep at most");
            return new BenchmarkResult(perFrame[1] / perFrame[0], "100,000-item frame over 100-item frame", "<= 1.1");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }


    /// <summary>Runs the warm-up round, answering how far into the list it went.</summary>
    private static float Reach(RecycleListView list, FlickSession session)
    {
        float deepest = 0f;
        Action<Vector2> follow = _ => deepest = Math.Max(deepest, list.ContentOffset);
        list.ScrollRect!.OnValueChanged.AddListener(follow);
        session.Run();
        list.ScrollRect.OnValueChanged.RemoveListener(follow);
        return deepest;
    }

    private static void Show(RecycleListView[] lists, int index)
    {
        for (int i = 0; i < lists.Length; i++)
            lists[i].Transform.Parent!.SceneObject.SetActive(i == index);
    }

    private static RecycleListView BuildList(LuaFunctionRef build, int count)
    {
        var canvas = SceneObject.CreateUI("Canvas " + count);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var view = SceneObject.CreateUI("List", canvas.Transform).RectTransform!;
        view.AnchorMin = view.AnchorMax = view.Pivot = Vector2.Zero;
        view.SizeDelta = new Vector2(400f, 600f);
        view.SceneObject.AddComponent<EmptyRaycast>();
        view.SceneObject.AddComponent<RectMask2D>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = SceneObject.CreateUI("Content", view).RectTransform;
        var list = view.SceneObject.AddComponent<RecycleListView>();
        BenchItems.Content = scroll.Content;
        build.Call(view.SceneObject, count);
        return list;
    }

}

/// <summary>
/// Flicks: a fast drag of 400 units over 12 frames, then 63 frames of coasting; four up the list, four back
/// down. The list travels about 6,000 units in, short of the 100-item list's end, so both lists show the same
/// items the same way.
/// </summary>
internal sealed class FlickSession
{
    private const int DragFrames = 12;
    private const int CoastFrames = 63;

    private readonly HeadlessHost m_Host;
    private readonly ScriptedInputSource m_Input;

    public FlickSession(HeadlessHost host, ScriptedInputSource input)
    {
        m_Host = host;
        m_Input = input;
    }

    public void Run()
    {
        for (int i = 0; i < 4; i++)
            Flick(new Vector2(200f, 100f), new Vector2(200f, 500f));
        for (int i = 0; i < 4; i++)
            Flick(new Vector2(200f, 500f), new Vector2(200f, 100f));
    }

    private void Flick(Vector2 from, Vector2 to)
    {
        m_Input.MoveMouse(from);
        m_Input.Press(KeyCode.Mouse0);
        m_Host.Step();
        for (int i = 1; i < DragFrames - 1; i++)
        {
            m_Input.MoveMouse(Vector2.Lerp(from, to, i / (float)(DragFrames - 2)));
            m_Host.Step();
        }
        m_Input.Release(KeyCode.Mouse0);
        m_Host.Step();
        for (int i = 0; i < CoastFrames; i++)
            m_Host.Step();
    }
}

/// <summary>What the benchmark's script calls: make an item view of a template, colour it for its item.</summary>
public static class BenchItems
{
    private static readonly Color[] Colors = { Color.Red, Color.Green, Color.Blue, Color.Yellow };

    internal static RectTransform? Content { get; set; }

    public static SceneObject Make(string template)
    {
        var item = SceneObject.CreateUI(template, Content);
        var rect = item.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0f, 1f);
        rect.SizeDelta = new Vector2(400f, template switch { "small" => 40f, "medium" => 80f, _ => 120f });
        item.AddComponent<Kelvo.UI.KImage>();
        return item;
    }

    public static void Fill(SceneObject item, int index) => item.GetComponent<Kelvo.UI.KImage>()!.Color = Colors[index % Colors.Length];
}
