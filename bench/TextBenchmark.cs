using System.Numerics;
using System.Text;
using Engine;
using Kelvo.UI;

namespace Bench;

/// <summary>
/// The text component as the game uses it: a label's text set to a 2,000-character paragraph of Latin words
/// and CJK runs with rich-text tags (colour, bold), wrapped at 600 pixels, and its canvas rebuilt (a headless
/// frame: layout, mesh, batch), warm (every glyph already in the atlas, two texts taking turns), against a loop
/// that only looks each character's advance up in a prebuilt table and writes its four vertices. The loop is a
/// lower bound: a label must at least find each glyph and write its quad. The cold figure, a label showing 50
/// CJK characters that a fresh font has never rasterised, is printed beside it.
/// </summary>
public sealed class TextBenchmark : IBenchmark
{
    private const int Length = 2000;
    private const int FontSize = 20;
    private const int ColdGlyphs = 50;

    public string Name => "text";

    public string Description => "a 2,000-character rich, mixed-script label set and its canvas rebuilt, warm, over a table-lookup quad loop";

    public BenchmarkResult Run(BenchmarkContext context)
    {
        var chain = FontLocator.Shared.FallbackChain;
        if (chain.Count == 0)
        {
            context.Print("no installed faces found; measuring with the fixed-advance face");
            chain = new[] { new Typeface(new FixedAdvanceGlyphSource()) };
        }
        context.Print($"faces: {string.Join(", ", chain.Select(face => face.Name))}");
        using var folder = TempFolder.Create("text");
        using var host = new HeadlessHost(folder);
        var (first, second, plain) = Paragraphs();
        var label = Label(new Font("bench", chain));
        int samples = context.Quick ? 15 : 60;
        const int repeat = 10;

        var texts = new[] { first, second };
        int turn = 0;
        void SetAndRebuild()
        {
            label.SetText(texts[turn++ & 1]);
            host.Step();
        }
        SetAndRebuild();
        SetAndRebuild();
        var baseline = new QuadLoop(new Font("bench", chain), plain);
        var warmUp = TimeSpan.FromMilliseconds(context.Quick ? 400 : 1500);
        BenchmarkContext.WarmUp(warmUp, SetAndRebuild);
        BenchmarkContext.WarmUp(warmUp, baseline.Run);
        var (warm, loop) = BenchmarkContext.MedianSecondsInterleaved(samples,
            () =>
            {
                for (int i = 0; i < repeat; i++)
                    SetAndRebuild();
            },
            () =>
            {
                for (int i = 0; i < repeat; i++)
                    baseline.Run();
            });
        warm /= repeat;
        loop /= repeat;
        long allocated = BenchmarkContext.AllocatedBytes(SetAndRebuild);
        double cold = Cold(host, chain, context.Quick ? 5 : 15);

        context.Print($"label: {first.Length} characters with tags ({plain.Length} shown), wrapped at 600 pixels, rich text on");
        context.Print($"warm set and rebuild: {warm * 1000:0.000} ms  {plain.Length / (warm * 1000):0.0} glyphs/ms, {allocated} bytes allocated");
        context.Print($"baseline:             {loop * 1000:0.000} ms  {plain.Length / (loop * 1000):0.0} glyphs/ms");
        context.Print($"cold ({ColdGlyphs} new CJK glyphs on a fresh font): {cold * 1000:0.000} ms");
        return new BenchmarkResult(warm / loop, "warm label set and rebuild over table-lookup quad loop", "<= 3");
    }

    private static KText Label(Font font)
    {
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var rect = SceneObject.CreateUI("Label", canvas.Transform).RectTransform!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0f, 1f);
        rect.SizeDelta = new Vector2(600f, 900f);
        var label = rect.SceneObject.AddComponent<KText>();
        label.font = font;
        label.fontSize = FontSize;
        label.verticalOverflow = VerticalWrapMode.Overflow;
        label.SupportTab(true);
        return label;
    }

    /// <summary>Median seconds for a label on a fresh font to show 50 CJK characters it has not drawn before.</summary>
    private static double Cold(HeadlessHost host, IReadOnlyList<Typeface> chain, int rounds)
    {
        const string ideographs = "\u4E00\u4E01\u4E03\u4E07\u4E08\u4E09\u4E0A\u4E0B\u4E0D\u4E0E\u4E11\u4E13\u4E14\u4E16\u4E18\u4E19\u4E1A\u4E1C\u4E1D\u4E22\u4E24\u4E25\u4E27\u4E2A\u4E2B\u4E30\u4E32\u4E34\u4E38\u4E39\u4E3A\u4E3B\u4E3D\u4E3E\u4E43\u4E45\u4E48\u4E49\u4E4B\u4E4C\u4E4E\u4E4F\u4E50\u4E52\u4E54\u4E56\u4E58\u4E59\u4E5D\u4E5E";
        return BenchmarkContext.MedianSeconds(rounds, () =>
        {
            var label = Label(new Font("cold", chain));
            label.SetText(ideographs[..ColdGlyphs]);
            host.Step();
            EngineObject.Destroy(label.Transform.Parent!.SceneObject);
            host.Step();
        }, warmup: 1);
    }

    /// <summary>Two paragraphs differing in their last word, with tags, and the characters the first shows.</summary>
    private static (string First, string Second, string Plain) Paragraphs()
    {
        string[] words = { "the", "quick", "layout", "of", "mixed", "text", "wraps", "at", "spaces", "and", "between", "ideographs" };
        const string ideographs = "\u4E2D\u6587\u5B57\u7B26\u6D4B\u8BD5\u6E38\u620F\u57CE\u5E02\u5730\u56FE\u884C\u519B\u9886\u571F\u804A\u5929\u8BBE\u7F6E";
        var random = new Random(42);
        var tagged = new StringBuilder();
        var plain = new StringBuilder();
        while (plain.Length < Length)
        {
            string word = random.Next(3) == 0
                ? new string(Enumerable.Range(0, random.Next(3, 12)).Select(_ => ideographs[random.Next(ideographs.Length)]).ToArray())
                : words[random.Next(words.Length)];
            switch (random.Next(10))
            {
                case 0:
                    tagged.Append("<color=#ffcc00>").Append(word).Append("</color>");
                    break;
                case 1:
                    tagged.Append("<b>").Append(word).Append("</b>");
                    break;
                default:
                    tagged.Append(word);
                    break;
            }
            plain.Append(word);
            string gap = random.Next(8) == 0 ? ". " : " ";
            tagged.Append(gap);
            plain.Append(gap);
        }
        return (tagged + "end", tagged + "fin", plain + "end");
    }

    /// <summary>The baseline: per character, one table lookup and four vertices, nothing else.</summary>
    private sealed class QuadLoop
    {
        private readonly Dictionary<char, float> m_Advances = new();
        private readonly Vertex[] m_Vertices;
        private readonly string m_Text;

        public QuadLoop(Font font, string text)
        {
            m_Text = text;
            var generator = new TextGenerator();
            generator.Populate(text, new TextGenerationSettings
            {
                Font = font,
                FontSize = FontSize,
                GenerationExtents = new Vector2(600f, 0f),
                VerticalOverflow = VerticalWrapMode.Overflow,
                Pivot = new Vector2(0f, 1f),
            });
            for (int i = 0; i < text.Length; i++)
                m_Advances.TryAdd(text[i], generator.Characters[i].CharWidth);
            m_Vertices = new Vertex[text.Length * 4];
        }

        public void Run()
        {
            var color = new Color32(255, 255, 255, 255);
            float x = 0f;
            for (int i = 0; i < m_Text.Length; i++)
            {
                float advance = m_Advances[m_Text[i]];
                int v = i * 4;
                m_Vertices[v] = new Vertex(new Vector3(x, FontSize, 0f), color, new Vector2(0f, 1f));
                m_Vertices[v + 1] = new Vertex(new Vector3(x + advance, FontSize, 0f), color, new Vector2(1f, 1f));
                m_Vertices[v + 2] = new Vertex(new Vector3(x + advance, 0f, 0f), color, new Vector2(1f, 0f));
                m_Vertices[v + 3] = new Vertex(new Vector3(x, 0f, 0f), color, new Vector2(0f, 0f));
                x += advance;
            }
        }
    }
}
