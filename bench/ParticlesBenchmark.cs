using System.Numerics;
using Engine;
using Kelvo.UI;
using Color = Engine.Color;

namespace Bench;

/// <summary>
/// 10 UI particle systems holding 50 live particles each (one emitted and one dying per system a frame,
/// every one moving with velocity and force and fading its colour and size), the whole engine frame. Against
/// the same 500 images moved and faded by a plain loop over flat arrays in the same canvas, also the whole
/// frame: a lower bound, since the images have to be moved, faded and redrawn either way.
/// </summary>
public sealed class ParticlesBenchmark : IBenchmark
{
    private const int SYSTEMS = 10;
    private const int PARTICLES = 50;
    private const float LIFE = 0.9f;
    private const float FRAME = 1f / 60f;

    public string Name => "particles";

    public string Description => "10 systems of 50 live particles per frame against a plain loop moving and fading the same number of quads";

    public BenchmarkResult Run(BenchmarkContext context)
    {
        int frames = context.Quick ? 200 : 1000;
        int rounds = context.Quick ? 7 : 15;
        using var folder = TempFolder.Create("particles");
        var device = new UploadingDevice();
        using var host = new HeadlessHost(folder, FRAME, new EngineBackend { Graphics = device });
        var sprite = Sprite.Create(new Texture2D(16, 16, "bench-spark"));
        var systems = Systems(sprite);
        var plain = new SceneObject("Plain").AddComponent<PlainQuads>();
        plain.Build(sprite);
        void Frames()
        {
            for (int f = 0; f < frames; f++)
                host.Step();
        }
        void Measured()
        {
            SetActive(systems, true);
            plain.SceneObject.SetActive(false);
            Frames();
        }
        void Baseline()
        {
            SetActive(systems, false);
            plain.SceneObject.SetActive(true);
            Frames();
        }
        BenchmarkContext.WarmUp(TimeSpan.FromSeconds(context.Quick ? 0.5 : 2), () => { Measured(); Baseline(); });
        SetActive(systems, true);
        plain.SceneObject.SetActive(false);
        host.RunFrames(3);
        long frameBytes = BenchmarkContext.AllocatedBytes(Frames);
        // The engine's own frame (input, render and canvas passes) allocates a little whatever is drawn; the
        // same frame drawing the plain quads tells it from what the particle systems allocate.
        SetActive(systems, false);
        plain.SceneObject.SetActive(true);
        host.RunFrames(3);
        long plainBytes = BenchmarkContext.AllocatedBytes(Frames);
        SetActive(systems, true);
        plain.SceneObject.SetActive(false);
        host.RunFrames(3);
        int live = systems.Sum(s => s.Particles.Count), created = systems.Sum(s => s.CreatedCount);
        var (measured, baseline) = BenchmarkContext.MedianSecondsInterleaved(rounds, Measured, Baseline);
        double measuredFrame = measured / frames, baselineFrame = baseline / frames;
        context.Print($"workload: {SYSTEMS} systems x {PARTICLES} live particles (velocity, force, colour and size fades), {frames} frames a round, median of {rounds} rounds");
        context.Print($"particle frame:  {measuredFrame * 1e3,8:0.000} ms/frame  {live} live, {created} images made");
        context.Print($"  allocated after warm-up: {Math.Max(0, frameBytes - plainBytes) / (double)frames:0.0} B/frame by the particle systems ({frameBytes / (double)frames:0.0} for the whole frame, {plainBytes / (double)frames:0.0} for the plain quads' frame)");
        context.Print($"plain quads:     {baselineFrame * 1e3,8:0.000} ms/frame");
        return new BenchmarkResult(measuredFrame / baselineFrame, "particle frame over the same quads moved and faded by a plain loop", "<= 2");
    }

    private static void SetActive(List<KParticleSystem> systems, bool active)
    {
        foreach (var system in systems)
            system.SceneObject.SetActive(active);
    }

    /// <summary>An overlay canvas with the systems in a row: one particle a frame, living 0.9 s, at most 50 each.</summary>
    private static List<KParticleSystem> Systems(Sprite sprite)
    {
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var systems = new List<KParticleSystem>();
        for (int i = 0; i < SYSTEMS; i++)
        {
            var obj = SceneObject.CreateUI("system" + i, canvas.Transform);
            obj.RectTransform!.SizeDelta = new Vector2(40, 10);
            obj.RectTransform.AnchoredPosition = new Vector2(i * 50 - 225, -300);
            var system = obj.AddComponent<KParticleSystem>();
            system.m_Sprite = sprite;
            system.m_RateOverTime = 70f;
            system.m_MaxParticles = PARTICLES;
            system.m_StartLifetime = LIFE;
            system.m_StartSpeed = 20f;
            system.m_Angle = 60;
            system.m_StartSize = new Vector2(24, 24);
            system.enableVelocity = true;
            system.m_Velocity = new Vector2(1, 0);
            system.enableForce = true;
            system.m_Force = new Vector2(0, -8);
            system.enableColor = true;
            system.m_FinalColor = new Color(1, 0.4f, 0, 0);
            system.enableSize = true;
            system.m_FinalSize = new Vector2(6, 6);
            systems.Add(system);
        }
        return systems;
    }

    /// <summary>The same number of images in the same canvas, each moved and faded by a plain loop over flat arrays.</summary>
    private sealed class PlainQuads : Behaviour
    {
        private readonly RectTransform[] m_Rects = new RectTransform[SYSTEMS * PARTICLES];
        private readonly Image[] m_Images = new Image[SYSTEMS * PARTICLES];
        private readonly Vector2[] m_Velocity = new Vector2[SYSTEMS * PARTICLES];
        private readonly float[] m_Age = new float[SYSTEMS * PARTICLES];

        public void Build(Sprite sprite)
        {
            var canvas = SceneObject.CreateUI("PlainCanvas", Transform);
            canvas.AddComponent<Canvas>();
            for (int i = 0; i < m_Rects.Length; i++)
            {
                var obj = SceneObject.CreateUI("quad" + i, canvas.Transform);
                m_Rects[i] = obj.RectTransform!;
                m_Images[i] = obj.AddComponent<Image>();
                m_Images[i].Sprite = sprite;
                m_Images[i].RaycastTarget = false;
                m_Velocity[i] = new Vector2(MathF.Sin(i) * 200f, MathF.Cos(i) * 200f);
                m_Age[i] = i % PARTICLES * LIFE / PARTICLES;
            }
        }

        protected override void Update()
        {
            float dt = Time.DeltaTime;
            var start = Color.White;
            var end = new Color(1, 0.4f, 0, 0);
            for (int i = 0; i < m_Rects.Length; i++)
            {
                float age = m_Age[i] + dt;
                if (age > LIFE)
                {
                    age = 0f;
                    m_Rects[i].AnchoredPosition = new Vector2(i / PARTICLES * 50 - 225, -300);
                }
                m_Age[i] = age;
                float x = age / LIFE;
                m_Rects[i].AnchoredPosition += m_Velocity[i] * dt;
                m_Images[i].Color = Color.Lerp(start, end, x);
                m_Rects[i].SizeDelta = Vector2.Lerp(new Vector2(24, 24), new Vector2(6, 6), x);
            }
        }
    }
}
