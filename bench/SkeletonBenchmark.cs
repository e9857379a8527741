/*
 * Times whole engine frames of animated skeletons against a bare posing loop and reports the ratio
 * of the two medians. Run builds one SkeletonData and gives it both to Scene, for the live
 * graphics, and to PlainPose, for the flat arrays, then warms both sides up before counting and
 * timing them. A third timing poses the live graphics without the engine frame and goes only to
 * the printout. Pose walks the bones in a single pass, so Skeleton must add a parent before its
 * children.
 */
using System.Numerics;
using Engine;

namespace Bench;

/// <summary>
/// 20 skeletons of 30 bones, each showing 30 attachments, animated and drawn per frame: the whole engine frame
/// (tracks advanced, timelines applied, world transforms, the canvas rebuilding their meshes, batching and
/// the device copying the vertices as the GL device uploads them: the moved ones, every frame). Against posing the same bones from the same keys
/// with a plain loop over flat arrays (find the keys, interpolate, compose each bone's matrix with its
/// parent's): a lower bound, since the skeletons must do at least that to be posed, before they draw.
/// </summary>
public sealed class SkeletonBenchmark : IBenchmark
{
    private const int SKELETONS = 20;
    private const int BONES = 30;
    private const float DURATION = 2f;
    private const float FRAME = 1f / 60f;
    /// <summary>
    /// The times must rise and end at DURATION: Pose wraps its time below that value and
    /// interpolates towards the key after the one found, so a table that ended earlier would be
    /// extrapolated.
    /// </summary>
    private static readonly float[] s_KeyTimes = { 0f, 0.5f, 1f, 1.5f, 2f };

    public string Name => "skeleton";

    public string Description => "20 skeletons of 30 bones animated and drawn per frame against posing the same bones with a plain matrix loop";

    public BenchmarkResult Run(BenchmarkContext context)
    {
        int frames = context.Quick ? 200 : 1000;
        int rounds = context.Quick ? 7 : 15;
        using var folder = TempFolder.Create("skeleton");
        var device = new UploadingDevice();
        using var host = new HeadlessHost(folder, FRAME, new EngineBackend { Graphics = device });
        var data = Skeleton();
        var graphics = Scene(data);
        var plain = new PlainPose(data);
        host.RunFrames(3);
        // Shared by the calls of Baseline and not reset, so each round goes on from where the last
        // one stopped.
        float time = 0f;
        void Baseline()
        {
            for (int f = 0; f < frames; f++)
            {
                time += FRAME;
                plain.Pose(time);
            }
        }
        void Measured()
        {
            for (int f = 0; f < frames; f++)
                host.Step();
        }
        BenchmarkContext.WarmUp(TimeSpan.FromSeconds(context.Quick ? 0.5 : 2), () => { Measured(); Baseline(); });
        // Zeroed after the warm-up and read before the timed rounds step the host again, which
        // keeps the frames of both out of the per-frame counts.
        device.ResetCounts();
        long bytes = BenchmarkContext.AllocatedBytes(Measured);
        double draws = device.Draws / (double)frames, vertices = device.VerticesSubmitted / (double)frames;
        double uploaded = device.VerticesUploaded / (double)frames;
        var (measured, baseline) = BenchmarkContext.MedianSecondsInterleaved(rounds, Measured, Baseline);
        double measuredFrame = measured / frames, baselineFrame = baseline / frames;
        // This advances the live animation states outside the host's steps, so it comes after the
        // timings that make the ratio.
        double posing = BenchmarkContext.MedianSeconds(rounds, () =>
        {
            for (int f = 0; f < frames; f++)
            {
                foreach (var graphic in graphics)
                {
                    graphic.AnimationState!.Update(FRAME);
                    graphic.AnimationState.Apply(graphic.Skeleton!);
                    graphic.Skeleton!.UpdateWorldTransform();
                }
            }
        }) / frames;
        var pose = graphics[0].Skeleton!.Bones[^1];
        context.Print($"workload: {SKELETONS} skeletons x {BONES} bones and {BONES} attachments, one looping animation of {data.Animations[0].Timelines.Count} timelines each, {frames} frames a round, median of {rounds} rounds");
        context.Print($"skeleton frame:  {measuredFrame * 1e3,8:0.000} ms/frame  {draws:0.#} draws  {vertices:0} vertices  {uploaded:0} uploaded  {bytes / (double)frames:0.0} B allocated/frame");
        context.Print($"  of which posing (tracks, timelines, world transforms): {posing * 1e3:0.000} ms/frame; the rest is the engine frame, the canvas rebuild, batching and the upload");
        context.Print($"plain posing:    {baselineFrame * 1e3,8:0.000} ms/frame  (last bone of the first skeleton at ({pose.WorldX:0.0}, {pose.WorldY:0.0}); plain {plain.Checksum:0.0})");
        return new BenchmarkResult(measuredFrame / baselineFrame, "animated and drawn skeletons per frame over plain posing of the same bones", "<= 3");
    }

    /// <summary>Three chains of bones from the root, each bone 12 units on from its parent, every one turning and a third of them stretching.</summary>
    private static SkeletonData Skeleton()
    {
        var texture = new Texture2D(64, 64, "bench-page");
        var sprite = Sprite.Create(texture, new Rect(0, 0, 16, 8), new Vector2(0.5f, 0.5f));
        var data = new SkeletonData { Name = "bench" };
        var sway = new SkeletonClip { Name = "sway", Duration = DURATION };
        for (int i = 0; i < BONES; i++)
        {
            // Bones 1 to 3 hang from the root and later ones from the bone three before: 29
            // follows 26, then 23, down to 2. A parent's index is therefore below its child's,
            // which Pose relies on.
            int parent = i == 0 ? -1 : i <= 3 ? 0 : i - 3;
            data.AddBone("b" + i, parent, x: i == 0 ? 0f : 12f, rotation: i == 0 ? 0f : (i % 3 - 1) * 30f);
            data.AddSlot("s" + i, i, attachment: "a" + i);
            data.AddAttachment(new RegionAttachment { Name = "a" + i, Slot = i, Sprite = sprite, X = 6f });
            // Each bone needs a rotate timeline, since Pose reads those keys without a null check;
            // only bones 0, 3, 6 up to 27 also get a translate one.
            sway.Timelines.Add(new SkeletonTimeline { Kind = SkeletonTimelineKind.Rotate, Target = i, Times = s_KeyTimes, Values = RotateKeys(i) });
            if (i % 3 == 0)
                sway.Timelines.Add(new SkeletonTimeline { Kind = SkeletonTimelineKind.Translate, Target = i, Times = s_KeyTimes, Values = TranslateKeys(i) });
        }
        data.AddAnimation(sway);
        return data;
    }

    /// <summary>
    /// The sign alternates by key and the count is odd, so the first and last keys match and the
    /// loop closes without a jump. Bone 9 swings by 5 + 9 % 7 = 7 degrees: -7, 7, -7, 7, -7.
    /// </summary>
    private static float[] RotateKeys(int bone) => s_KeyTimes.Select((_, k) => (k % 2 == 0 ? -1f : 1f) * (5f + bone % 7)).ToArray();

    /// <summary>
    /// Two values a key, x then y, the layout Pose indexes with key * 2. Bone 3 gets (0, 1), (3,
    /// 3), (0, 1), (3, 3), (0, 1).
    /// </summary>
    private static float[] TranslateKeys(int bone) => s_KeyTimes.SelectMany((_, k) => new[] { k % 2 * 3f, (k % 2 == 0 ? 0f : 2f) + bone % 2 }).ToArray();

    /// <summary>An overlay canvas with the skeletons in a grid, each a phase apart.</summary>
    private static List<SkeletonGraphic> Scene(SkeletonData data)
    {
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var graphics = new List<SkeletonGraphic>();
        for (int i = 0; i < SKELETONS; i++)
        {
            var obj = SceneObject.CreateUI("skeleton" + i, canvas.Transform);
            obj.RectTransform!.SizeDelta = new Vector2(100, 100);
            obj.RectTransform.AnchoredPosition = new Vector2(i % 5 * 100 - 200, i / 5 * 200 - 300);
            var graphic = obj.AddComponent<SkeletonGraphic>();
            graphic.SkeletonData = data;
            graphic.AnimationState!.SetAnimation(0, "sway", true);
            // Pose adds the same 0.1 s per skeleton; change both together, or the two sides cover
            // different phases.
            graphic.AnimationState.Update(i * 0.1f);
            graphics.Add(graphic);
        }
        return graphics;
    }

    /// <summary>The same bones posed from the same keys with flat arrays and no objects.</summary>
    private sealed class PlainPose
    {
        private readonly int[] m_Parent = new int[BONES];
        private readonly float[] m_X = new float[BONES], m_Y = new float[BONES], m_Rotation = new float[BONES];
        private readonly float[][] m_RotateKeys = new float[BONES][];
        /// <summary>
        /// Null for a bone without a translate timeline, which then keeps its setup offset.
        /// </summary>
        private readonly float[]?[] m_TranslateKeys = new float[BONES][];
        private readonly float[] m_A = new float[BONES], m_B = new float[BONES], m_C = new float[BONES], m_D = new float[BONES];
        private readonly float[] m_WorldX = new float[BONES], m_WorldY = new float[BONES];

        public PlainPose(SkeletonData data)
        {
            for (int i = 0; i < BONES; i++)
            {
                var bone = data.Bones[i];
                (m_Parent[i], m_X[i], m_Y[i], m_Rotation[i]) = (bone.Parent, bone.X, bone.Y, bone.Rotation);
            }
            foreach (var timeline in data.Animations[0].Timelines)
            {
                // Any kind other than Rotate lands in the translate keys, so a further kind added
                // in Skeleton needs its own branch here.
                if (timeline.Kind == SkeletonTimelineKind.Rotate)
                    m_RotateKeys[timeline.Target] = timeline.Values;
                else
                    m_TranslateKeys[timeline.Target] = timeline.Values;
            }
        }

        public float Checksum { get; private set; }

        public void Pose(float time)
        {
            float sum = 0f;
            for (int s = 0; s < SKELETONS; s++)
            {
                float t = (time + s * 0.1f) % DURATION;
                int key = KeyBefore(t);
                // How far t lies between its two keys, from 0 up to 1. At time 0.6, skeleton 1 has
                // t = 0.7 and key 1, so f = (0.7 - 0.5) / 0.5 = 0.4.
                float f = (t - s_KeyTimes[key]) / (s_KeyTimes[key + 1] - s_KeyTimes[key]);
                for (int i = 0; i < BONES; i++)
                {
                    var rotate = m_RotateKeys[i];
                    // Keys add to the setup rotation instead of replacing it. With key 1 and f =
                    // 0.4, bone 9 turns by 7 + (-7 - 7) * 0.4 = 1.4 degrees from its setup angle.
                    float rotation = m_Rotation[i] + rotate[key] + (rotate[key + 1] - rotate[key]) * f;
                    float x = m_X[i], y = m_Y[i];
                    if (m_TranslateKeys[i] is { } move)
                    {
                        x += move[key * 2] + (move[key * 2 + 2] - move[key * 2]) * f;
                        y += move[key * 2 + 1] + (move[key * 2 + 3] - move[key * 2 + 1]) * f;
                    }
                    float radians = rotation * Mathf.Deg2Rad;
                    float cos = MathF.Cos(radians), sin = MathF.Sin(radians);
                    int p = m_Parent[i];
                    if (p < 0)
                    {
                        (m_A[i], m_B[i], m_C[i], m_D[i], m_WorldX[i], m_WorldY[i]) = (cos, -sin, sin, cos, x, y);
                        continue;
                    }
                    // The parent's matrix times the local rotation. The arrays are reused for each
                    // skeleton, but p is below i, so the parent's entries are already this
                    // skeleton's.
                    m_A[i] = m_A[p] * cos + m_B[p] * sin;
                    m_B[i] = -m_A[p] * sin + m_B[p] * cos;
                    m_C[i] = m_C[p] * cos + m_D[p] * sin;
                    m_D[i] = -m_C[p] * sin + m_D[p] * cos;
                    // The offset is turned by the parent's matrix, not the bone's own: a bone's
                    // rotation moves its children and leaves its own origin in place.
                    m_WorldX[i] = m_A[p] * x + m_B[p] * y + m_WorldX[p];
                    m_WorldY[i] = m_C[p] * x + m_D[p] * y + m_WorldY[p];
                }
                sum += m_WorldX[BONES - 1] + m_WorldY[BONES - 1];
            }
            Checksum = sum;
        }

        /// <summary>The last key at or before the time (a binary search: the keys need not be evenly spaced).</summary>
        private static int KeyBefore(float t)
        {
            int low = 0, high = s_KeyTimes.Length - 1;
            // Ends with low and high adjacent, so the result is at most the second-last index and
            // key + 1 stays in range. For t = 0.7, middle 2 (1 s) brings high to 2, middle 1 (0.5
            // s) brings low to 1, and 1 is returned.
            while (high - low > 1)
            {
                int middle = (low + high) >> 1;
                if (s_KeyTimes[middle] <= t)
                    low = middle;
                else
                    high = middle;
            }
            return low;
        }
    }
}
