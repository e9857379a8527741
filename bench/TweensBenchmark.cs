/*
 * Compares advancing thousands of looping tweens with writing matching values straight to the same
 * objects, and separately times rebuilding labels. Run owns the temporary folder and the host;
 * Measure builds a Scene, starts its tweens and steps the host once. From then on it calls the
 * tween driver, the plain writes and the label rebuild directly, one after another, without
 * stepping the host. The returned ratio covers tweens against plain writes; the label figures are
 * only printed.
 */
using System.Numerics;
using Engine;
using Kelvo.Tween;
using Kelvo.UI;

namespace Bench;

/// <summary>
/// The tween pass over 5,000 running tweens (anchored positions, image fills, slider values), against a
/// plain loop writing the same values to the same targets; and 500 labels of 40 characters rebuilt per frame.
/// </summary>
public sealed class TweensBenchmark : IBenchmark
{
    private const int POSITIONS = 2000;
    private const int FILLS = 1500;
    private const int VALUES = 1500;
    private const int LABELS = 500;
    private const float FRAME = 1f / 60f;

    public string Name => "tweens";

    public string Description => "5,000 tweens advanced per frame against a plain loop writing the same values; 500 labels rebuilt per frame";

    public BenchmarkResult Run(BenchmarkContext context)
    {
        string folder = Path.Combine(Path.GetTempPath(), "kelvo-bench-tweens-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        try
        {
            // Disposed on leaving the try block, whether Measure returns or throws, and so before
            // the folder is deleted.
            using var host = new HeadlessHost(folder);
            return Measure(context, host);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static BenchmarkResult Measure(BenchmarkContext context, HeadlessHost host)
    {
        int frames = context.Quick ? 300 : 2000;
        int rounds = context.Quick ? 5 : 9;
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var scene = new Scene(canvas.Transform);
        scene.StartTweens();
        // One host frame runs before any timing, so the work of the scene's first frame stays out
        // of the figures.
        host.Step();
        context.Print($"workload: {POSITIONS:N0} position, {FILLS:N0} fill and {VALUES:N0} value tweens (looping), {frames:N0} frames per round; {LABELS} labels of 40 characters");

        var driver = KelvoTween.Instance;
        double tweenSeconds = 0, baseSeconds = 0;
        long tweenBytes = 0, baseBytes = 0;
        // The allocation count is taken inside the timed delegate, so both figures come from the
        // same loop. The seconds are the median over the rounds, but each round overwrites the
        // byte count and the last one is reported.
        tweenSeconds = BenchmarkContext.MedianSeconds(rounds, () => tweenBytes = BenchmarkContext.AllocatedBytes(() =>
        {
            for (int f = 0; f < frames; f++)
                driver.AdvanceFrame(FRAME);
        }));
        // Time restarts at zero in each round and grows by a sixtieth of a second per frame, the
        // step the tween driver is given too.
        baseSeconds = BenchmarkContext.MedianSeconds(rounds, () => baseBytes = BenchmarkContext.AllocatedBytes(() =>
        {
            for (int f = 0; f < frames; f++)
                scene.WriteDirectly(f * FRAME);
        }));
        double tweenFrame = tweenSeconds / frames, baseFrame = baseSeconds / frames;
        context.Print($"tween pass:     {tweenFrame * 1e3,8:0.000} ms/frame  {tweenBytes / (double)frames,8:0.0} B allocated/frame");
        context.Print($"plain writes:   {baseFrame * 1e3,8:0.000} ms/frame  {baseBytes / (double)frames,8:0.0} B allocated/frame");

        int labelFrames = context.Quick ? 30 : 120;
        long labelBytes = 0;
        double labelSeconds = BenchmarkContext.MedianSeconds(rounds, () => labelBytes = BenchmarkContext.AllocatedBytes(() =>
        {
            for (int f = 0; f < labelFrames; f++)
                scene.RebuildLabels(f);
        }));
        context.Print($"label rebuild:  {labelSeconds / labelFrames * 1e3,8:0.000} ms/frame  {labelBytes / (double)labelFrames,8:0.0} B allocated/frame ({LABELS} labels, text changed every frame)");
        return new BenchmarkResult(tweenFrame / baseFrame, "tween pass per frame over plain writes per frame", "<= 3");
    }

    /// <summary>The targets, their tweens, and the same motion written by hand.</summary>
    private sealed class Scene
    {
        private readonly RectTransform[] m_Rects = new RectTransform[POSITIONS];
        private readonly KImage[] m_Images = new KImage[FILLS];
        private readonly Slider[] m_Sliders = new Slider[VALUES];
        private readonly KText[] m_Labels = new KText[LABELS];
        /// <summary>
        /// Both strings have 40 characters, 20 + 1 + 19 and 19 + 1 + 20, but differ in their
        /// letters and in where the space falls. Switching between them therefore always changes
        /// the text.
        /// </summary>
        private readonly string[] m_Texts = { new string('a', 20) + " " + new string('b', 19), new string('c', 19) + " " + new string('d', 20) };

        public Scene(Transform canvas)
        {
            // One fixed-advance font serves all the labels, so the rebuild cost does not depend on
            // the fonts installed on the machine.
            var font = Font.Create("bench", new FixedAdvanceGlyphSource());
            for (int i = 0; i < POSITIONS; i++)
                m_Rects[i] = SceneObject.CreateUI("p" + i, canvas).RectTransform!;
            for (int i = 0; i < FILLS; i++)
                m_Images[i] = SceneObject.CreateUI("f" + i, canvas).AddComponent<KImage>();
            // These objects are created without the canvas as parent, and their Slider only stores
            // a number, so value tweens are measured without any drawing work behind them.
            for (int i = 0; i < VALUES; i++)
                m_Sliders[i] = new SceneObject("v" + i).AddComponent<Slider>();
            for (int i = 0; i < LABELS; i++)
            {
                var label = SceneObject.CreateUI("l" + i, canvas).AddComponent<KText>();
                label.RectTransform.SizeDelta = new Vector2(400, 40);
                label.font = font;
                m_Labels[i] = label;
            }
        }

        /// <summary>
        /// Looping keeps the whole set running for every round: 2,000 frames are about 33 seconds,
        /// far longer than one pass of a tween. Call it once, before the host step and the timing.
        /// </summary>
        public void StartTweens()
        {
            for (int i = 0; i < POSITIONS; i++)
                KelvoTween.MoveUI(m_Rects[i], 100 + i, 50, 1f).SetLoop(true);
            for (int i = 0; i < FILLS; i++)
                KelvoTween.ImageFill(m_Images[i], 0f, 1f).SetLoop(true);
            for (int i = 0; i < VALUES; i++)
                KelvoTween.SliderMove(m_Sliders[i], 1f, 1f).SetLoop(true);
        }

        /// <summary>The values the tweens write at <paramref name="time"/>, written straight to the same targets.</summary>
        public void WriteDirectly(float time)
        {
            // Wraps the time into one-second loops. Frame 90 is 1.5 seconds, so t is 0.5:
            // rectangle 10 goes to (55, 25), and fills and sliders get 0.5.
            float t = time % 1f;
            for (int i = 0; i < POSITIONS; i++)
                m_Rects[i].AnchoredPosition = Vector2.Lerp(Vector2.Zero, new Vector2(100 + i, 50), t);
            // Fills run from full down to empty, towards the 0 that StartTweens passes to
            // ImageFill.
            for (int i = 0; i < FILLS; i++)
                m_Images[i].fillAmount = 1f - t;
            for (int i = 0; i < VALUES; i++)
                m_Sliders[i].SetValue(t);
        }

        public void RebuildLabels(int frame)
        {
            // Even frames use the first text and odd frames the second, so consecutive frames
            // never set the same string.
            string text = m_Texts[frame & 1];
            foreach (var label in m_Labels)
                label.SetText(text);
            // Forces the canvas update inside the timed call. No host step follows, so otherwise
            // only the SetText calls would be measured.
            Canvas.ForceUpdateCanvases();
        }
    }

    /// <summary>
    /// The least a slider tween needs as a target: it holds a value clamped to 0..1 and has no
    /// visuals.
    /// </summary>
    private sealed class Slider : Component, SliderInterface
    {
        private float m_Value;

        public float GetValue() => m_Value;

        public void SetValue(float value) => m_Value = Math.Clamp(value, 0f, 1f);
    }
}
