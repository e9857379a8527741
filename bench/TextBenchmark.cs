using System.Numerics;
using System.Text;
using Engine;

namespace Bench;

/// <summary>
/// Lays out a 2,000-character paragraph of Latin words and CJK runs, wrapped at 600 pixels, with
/// the engine's text generator: cold (a fresh font, so every glyph is rasterised into an empty
/// atlas) and warm (the same font again, layout only), against a loop that only looks each glyph's
/// advance up in a prebuilt table and writes its four vertices.
/// </summary>
public sealed class TextBenchmark : IBenchmark
{
    private const int Length = 2000;
    private const int FontSize = 20;

    public string Name => "text";

    public string Description => "2,000-character Latin/CJK paragraph: warm layout over a table-lookup quad loop";

    public BenchmarkResult Run(BenchmarkContext context)
    {
        var chain = FontLocator.Shared.FallbackChain;
        if (chain.Count == 0)
        {
            context.Print("no installed faces found; measuring with the fixed-advance face");
            chain = new[] { new Typeface(new FixedAdvanceGlyphSource()) };
        }
        context.Print($"faces: {string.Join(", ", chain.Select(face => face.Name))}");
        string text = Paragraph();
        var settings = new TextGenerationSettings
        {
            FontSize = FontSize,
            GenerationExtents = new Vector2(600f, 0f),
            VerticalOverflow = VerticalWrapMode.Overflow,
            Pivot = new Vector2(0f, 1f),
        };

        int coldRounds = context.Quick ? 5 : 20;
        int samples = context.Quick ? 15 : 60;
        int repeat = 20;
        var generator = new TextGenerator();
        double cold = BenchmarkContext.MedianSeconds(coldRounds, () =>
        {
            var font = new Font("bench", chain);
            generator.Populate(text, settings with { Font = font });
            EngineObject.DestroyImmediate(font);
        });

        var warmFont = new Font("bench", chain);
        var warmSettings = settings with { Font = warmFont };
        generator.Populate(text, warmSettings);
        var baseline = new QuadLoop(generator, text);
        // Run both loops until the JIT has finished optimising them before either is timed.
        var warmUp = TimeSpan.FromMilliseconds(context.Quick ? 400 : 1500);
        BenchmarkContext.WarmUp(warmUp, () =>
        {
            generator.Invalidate();
            generator.Populate(text, warmSettings);
        });
        BenchmarkContext.WarmUp(warmUp, () => baseline.Run(text));

        double warm = BenchmarkContext.MedianSeconds(samples, () =>
        {
            for (int i = 0; i < repeat; i++)
            {
                generator.Invalidate();
                generator.Populate(text, warmSettings);
            }
        }) / repeat;

        double loop = BenchmarkContext.MedianSeconds(samples, () =>
        {
            for (int i = 0; i < repeat; i++)
                baseline.Run(text);
        }) / repeat;

        long allocated = BenchmarkContext.AllocatedBytes(() =>
        {
            generator.Invalidate();
            generator.Populate(text, warmSettings);
        });
        context.Print($"paragraph: {text.Length} characters, {generator.LineCount} lines, {generator.VertexCount / 4} quads");
        context.Print($"cold layout:  {cold * 1000:0.000} ms  {text.Length / (cold * 1000):0.0} glyphs/ms");
        context.Print($"warm layout:  {warm * 1000:0.000} ms  {text.Length / (warm * 1000):0.0} glyphs/ms  (goal < 0.5 ms), {allocated} bytes allocated");
        context.Print($"baseline:     {loop * 1000:0.000} ms  {text.Length / (loop * 1000):0.0} glyphs/ms");
        return new BenchmarkResult(warm / loop, "warm layout over table-lookup quad loop", "<= 3");
    }

    /// <summary>Latin words and runs of CJK characters, spaced like prose, cut to the length.</summary>
    private static string Paragraph()
    {
        string[] words = { "the", "quick", "layout", "of", "mixed", "text", "wraps", "at", "spaces", "and", "between", "ideographs" };
        const string ideographs = "\u4E2D\u6587\u5B57\u7B26\u6D4B\u8BD5\u6E38\u620F\u57CE\u5E02\u5730\u56FE\u884C\u519B\u9886\u571F\u804A\u5929\u8BBE\u7F6E";
        var random = new Random(42);
        var builder = new StringBuilder(Length + 32);
        while (builder.Length < Length)
        {
            if (random.Next(3) == 0)
            {
                for (int i = random.Next(3, 12); i > 0; i--)
                    builder.Append(ideographs[random.Next(ideographs.Length)]);
            }
            else
            {
                builder.Append(words[random.Next(words.Length)]);
            }
            builder.Append(random.Next(8) == 0 ? ". " : " ");
        }
        return builder.ToString(0, Length);
    }

    /// <summary>The baseline: per character, one table lookup and four vertices, nothing else.</summary>
    private sealed class QuadLoop
    {
        private readonly Dictionary<char, (float Advance, float Width, float Height)> m_Table = new();
        private readonly Vertex[] m_Vertices;

        public QuadLoop(TextGenerator laidOut, string text)
        {
            for (int i = 0; i < text.Length; i++)
                m_Table.TryAdd(text[i], (laidOut.Characters[i].CharWidth, laidOut.Characters[i].CharWidth, FontSize));
            m_Vertices = new Vertex[text.Length * 4];
        }

        public void Run(string text)
        {
            var color = new Color32(255, 255, 255, 255);
            float x = 0f;
            for (int i = 0; i < text.Length; i++)
            {
                var glyph = m_Table[text[i]];
                int v = i * 4;
                m_Vertices[v] = new Vertex(new Vector3(x, FontSize, 0f), color, new Vector2(0f, 1f));
                m_Vertices[v + 1] = new Vertex(new Vector3(x + glyph.Width, FontSize, 0f), color, new Vector2(1f, 1f));
                m_Vertices[v + 2] = new Vertex(new Vector3(x + glyph.Width, FontSize - glyph.Height, 0f), color, new Vector2(1f, 0f));
                m_Vertices[v + 3] = new Vertex(new Vector3(x, FontSize - glyph.Height, 0f), color, new Vector2(0f, 0f));
                x += glyph.Advance;
            }
        }
    }
}
