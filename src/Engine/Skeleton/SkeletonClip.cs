using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// A named animation of a skeleton: timelines over its bones and slots, and a duration. Applied with a
/// weight, it moves each property that fraction of the way from the pose already there to its own, so
/// animations on several tracks mix.
/// </summary>
[Serializable]
public sealed class SkeletonClip
{
    public string Name = string.Empty;
    public float Duration;
    public List<SkeletonTimeline> Timelines = new();

    /// <summary>
    /// Poses <paramref name="skeleton"/> at <paramref name="time"/> (wrapped when <paramref name="loop"/>,
    /// else held at the end) with weight <paramref name="alpha"/>; an attachment changes only at a weight of
    /// one half or more.
    /// </summary>
    public void Apply(Skeleton skeleton, float time, bool loop, float alpha)
    {
        if (!(alpha > 0f))
            return;
        alpha = MathF.Min(alpha, 1f);
        if (loop && Duration > 0f)
            time = Mathf.Repeat(time, Duration);
        else if (time > Duration)
            time = Duration;
        var timelines = Timelines;
        // Timelines keyed at the same times (an authored key on several bones) share one search.
        float[]? times = null;
        bool[]? stepped = null;
        int key = 0;
        float t = 0f;
        for (int i = 0; i < timelines.Count; i++)
        {
            var timeline = timelines[i];
            if (!ReferenceEquals(timeline.Times, times) || !ReferenceEquals(timeline.Stepped, stepped))
            {
                key = timeline.Locate(time, out t);
                (times, stepped) = (timeline.Times, timeline.Stepped);
            }
            // Rotations, the most common timelines, are applied here rather than through the general call.
            if (timeline.Kind == SkeletonTimelineKind.Rotate)
                ApplyRotation(timeline, skeleton, key, t, alpha);
            else
                ApplyTimeline(timeline, skeleton, key, t, alpha);
        }
    }

    /// <summary>A rotation's common case has its turns found already: no stride and no angle wrapping here.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void ApplyRotation(SkeletonTimeline timeline, Skeleton skeleton, int key, float t, float alpha)
    {
        var values = timeline.Values;
        var bone = skeleton.BoneArray[timeline.Target];
        var turns = timeline.KeyTurns;
        float turn = key < turns.Length ? turns[key] : Mathf.DeltaAngle(values[key], values[Math.Min(key + 1, timeline.Times.Length - 1)]);
        float angle = bone.Data.Rotation + values[key] + turn * t;
        bone.Rotation = alpha >= 1f ? angle : bone.Rotation + Mathf.DeltaAngle(bone.Rotation, angle) * alpha;
    }

    private static void ApplyTimeline(SkeletonTimeline timeline, Skeleton skeleton, int key, float t, float alpha)
    {
        var values = timeline.Values;
        int nextKey = Math.Min(key + 1, timeline.Times.Length - 1);
        switch (timeline.Kind)
        {
            case SkeletonTimelineKind.Rotate:
                ApplyRotation(timeline, skeleton, key, t, alpha);
                break;
            case SkeletonTimelineKind.Translate:
            {
                int at = key * 2, next = nextKey * 2;
                var bone = skeleton.BoneArray[timeline.Target];
                float x = bone.Data.X + values[at] + (values[next] - values[at]) * t;
                float y = bone.Data.Y + values[at + 1] + (values[next + 1] - values[at + 1]) * t;
                bone.X += (x - bone.X) * alpha;
                bone.Y += (y - bone.Y) * alpha;
                break;
            }
            case SkeletonTimelineKind.Scale:
            {
                int at = key * 2, next = nextKey * 2;
                var bone = skeleton.BoneArray[timeline.Target];
                float x = bone.Data.ScaleX * (values[at] + (values[next] - values[at]) * t);
                float y = bone.Data.ScaleY * (values[at + 1] + (values[next + 1] - values[at + 1]) * t);
                bone.ScaleX += (x - bone.ScaleX) * alpha;
                bone.ScaleY += (y - bone.ScaleY) * alpha;
                break;
            }
            case SkeletonTimelineKind.Color:
            {
                int at = key * 4, next = nextKey * 4;
                var slot = skeleton.SlotArray[timeline.Target];
                var c = slot.Color;
                slot.Color = new Color(
                    c.R + (values[at] + (values[next] - values[at]) * t - c.R) * alpha,
                    c.G + (values[at + 1] + (values[next + 1] - values[at + 1]) * t - c.G) * alpha,
                    c.B + (values[at + 2] + (values[next + 2] - values[at + 2]) * t - c.B) * alpha,
                    c.A + (values[at + 3] + (values[next + 3] - values[at + 3]) * t - c.A) * alpha);
                break;
            }
            default:
                if (alpha >= 0.5f)
                    skeleton.SlotArray[timeline.Target].Attachment = timeline.ResolvedAttachments[key];
                break;
        }
    }
}
