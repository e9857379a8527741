/*
 * Poses a scene object and its descendants from an animation clip at a given time. ClipPlayback
 * makes one of these per clip and root and calls Sample with a time it has already wrapped. Sample
 * first has Resolve rebuild the tables if a version number has moved, then runs Read, the curves
 * and Write over them. Channels point into the target table by index, so the tables must be
 * replaced together. Sprites bypass the read step because each is assigned whole.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A clip's bindings resolved against one animated root: the objects its paths name and the component each
/// property writes to. A sample reads every driven group once, sets the animated numbers and writes the group
/// back once, so a rotation driven on one axis keeps the others. Resolved again when the hierarchy changes.
/// </summary>
internal sealed class ClipBindings
{
    private readonly AnimationClip m_Clip;
    private readonly SceneObject m_Root;
    /// <summary>
    /// The two versions seen by the last Resolve; a mismatch in either makes the next Sample
    /// rebuild the tables.
    /// </summary>
    private int m_HierarchyVersion = -1;
    private int m_ClipVersion = -1;
    private Target[] m_Targets = Array.Empty<Target>();
    private Channel[] m_Channels = Array.Empty<Channel>();
    private SpriteChannel[] m_Sprites = Array.Empty<SpriteChannel>();

    public ClipBindings(AnimationClip clip, SceneObject root)
    {
        m_Clip = clip;
        m_Root = root;
    }

    public AnimationClip Clip => m_Clip;

    public SceneObject Root => m_Root;

    public void Sample(float time)
    {
        if (m_HierarchyVersion != Transform.HierarchyVersion || m_ClipVersion != m_Clip.Version)
            Resolve();
        // Reading comes before the curves so that numbers without a curve survive the write: a
        // position of (1, 2, 3) with only a Y curve giving 5 is written back as (1, 5, 3).
        for (int i = 0; i < m_Targets.Length; i++)
            m_Targets[i].Value = Read(m_Targets[i]);
        foreach (var channel in m_Channels)
        {
            // Target is a struct, so the ref is needed; without it the curve value would land in a
            // copy and Write would put the old pose back.
            ref var value = ref m_Targets[channel.Target].Value;
            float v = channel.Curve.Evaluate(time);
            switch (channel.Component)
            {
                case 0: value.X = v; break;
                case 1: value.Y = v; break;
                case 2: value.Z = v; break;
                // Component 3 lands here; only the Color group writes W back.
                default: value.W = v; break;
            }
        }
        foreach (var target in m_Targets)
            Write(target);
        foreach (var sprite in m_Sprites)
            WriteSprite(sprite.Receiver, sprite.Binding.SpriteAt(time));
    }

    private void Resolve()
    {
        // A binding skipped below stays skipped until one of these versions changes.
        m_HierarchyVersion = Transform.HierarchyVersion;
        m_ClipVersion = m_Clip.Version;
        var targets = new List<Target>();
        var channels = new List<Channel>();
        foreach (var binding in m_Clip.Curves)
        {
            // A curve whose property does not parse or whose path finds no object is dropped, and
            // the rest of the clip still plays.
            if (!AnimatedProperty.TryParse(binding.Property, out var property) || Find(binding.Path) is not { } obj)
                continue;
            var receiver = Receiver(obj, property.Kind);
            if (receiver == null)
                continue;
            // Curves on the same receiver and group share one target: X and Y curves of one
            // position give one target and two channels. With two targets, the second write would
            // undo the first. The kind is compared too, since position and scale both live on the
            // Transform.
            int index = targets.FindIndex(t => ReferenceEquals(t.Receiver, receiver) && t.Kind == property.Kind);
            if (index < 0)
            {
                index = targets.Count;
                targets.Add(new Target { Receiver = receiver, Kind = property.Kind });
            }
            channels.Add(new Channel(index, property.Component, binding.Curve));
        }
        var sprites = new List<SpriteChannel>();
        foreach (var binding in m_Clip.SpriteCurves)
        {
            // An Image is preferred over a SpriteRenderer when the object has both.
            if (Find(binding.Path) is { } obj && ((EngineObject?)obj.GetComponent<Image>() ?? obj.GetComponent<SpriteRenderer>()) is { } receiver)
                sprites.Add(new SpriteChannel(receiver, binding));
        }
        m_Targets = targets.ToArray();
        m_Channels = channels.ToArray();
        m_Sprites = sprites.ToArray();
    }

    /// <summary>
    /// An empty path means the root itself.
    /// </summary>
    private SceneObject? Find(string path) =>
        string.IsNullOrEmpty(path) ? m_Root : m_Root.Transform.Find(path)?.SceneObject;

    /// <summary>
    /// The type chosen here is what Read and Write cast to for that kind, so all three must change
    /// together. Null means the object lacks the component, and Resolve then drops the curve.
    /// </summary>
    private static EngineObject? Receiver(SceneObject obj, AnimatedProperty.Group kind) => kind switch
    {
        AnimatedProperty.Group.AnchoredPosition or AnimatedProperty.Group.SizeDelta => obj.RectTransform,
        AnimatedProperty.Group.Color => (EngineObject?)obj.GetComponent<Graphic>() ?? obj.GetComponent<SpriteRenderer>(),
        AnimatedProperty.Group.Alpha => obj.GetComponent<CanvasGroup>(),
        AnimatedProperty.Group.Active => obj,
        _ => obj.Transform,
    };

    /// <summary>
    /// Packs a group into four numbers, padding unused ones with 0. The zeros returned for a
    /// destroyed receiver go nowhere, because Write skips it as well.
    /// </summary>
    private static Vector4 Read(in Target target)
    {
        if (target.Receiver.IsDestroyed)
            return default;
        switch (target.Kind)
        {
            case AnimatedProperty.Group.LocalPosition:
                return new Vector4(((Transform)target.Receiver).LocalPosition, 0);
            case AnimatedProperty.Group.LocalEulerAngles:
                return new Vector4(((Transform)target.Receiver).LocalEulerAngles, 0);
            case AnimatedProperty.Group.LocalScale:
                return new Vector4(((Transform)target.Receiver).LocalScale, 0);
            case AnimatedProperty.Group.AnchoredPosition:
                return new Vector4(((RectTransform)target.Receiver).AnchoredPosition, 0, 0);
            case AnimatedProperty.Group.SizeDelta:
                return new Vector4(((RectTransform)target.Receiver).SizeDelta, 0, 0);
            case AnimatedProperty.Group.Color:
                return (target.Receiver is Graphic graphic ? graphic.Color : ((SpriteRenderer)target.Receiver).Color).ToVector4();
            case AnimatedProperty.Group.Alpha:
                return new Vector4(((CanvasGroup)target.Receiver).Alpha, 0, 0, 0);
            default:
                // The object's own flag becomes 1 or 0, which Write turns back with a threshold of
                // 0.5: a curve value of 0.4 deactivates the object, 0.5 activates it.
                return new Vector4(((SceneObject)target.Receiver).ActiveSelf ? 1 : 0, 0, 0, 0);
        }
    }

    private static void Write(in Target target)
    {
        if (target.Receiver.IsDestroyed)
            return;
        var v = target.Value;
        switch (target.Kind)
        {
            case AnimatedProperty.Group.LocalPosition:
                ((Transform)target.Receiver).LocalPosition = new Vector3(v.X, v.Y, v.Z);
                break;
            case AnimatedProperty.Group.LocalEulerAngles:
                ((Transform)target.Receiver).LocalEulerAngles = new Vector3(v.X, v.Y, v.Z);
                break;
            case AnimatedProperty.Group.LocalScale:
                ((Transform)target.Receiver).LocalScale = new Vector3(v.X, v.Y, v.Z);
                break;
            case AnimatedProperty.Group.AnchoredPosition:
                ((RectTransform)target.Receiver).AnchoredPosition = new Vector2(v.X, v.Y);
                break;
            case AnimatedProperty.Group.SizeDelta:
                ((RectTransform)target.Receiver).SizeDelta = new Vector2(v.X, v.Y);
                break;
            case AnimatedProperty.Group.Color:
                var color = new Color(v.X, v.Y, v.Z, v.W);
                if (target.Receiver is Graphic graphic)
                    graphic.Color = color;
                else
                    ((SpriteRenderer)target.Receiver).Color = color;
                break;
            case AnimatedProperty.Group.Alpha:
                ((CanvasGroup)target.Receiver).Alpha = v.X;
                break;
            default:
                ((SceneObject)target.Receiver).SetActive(v.X >= 0.5f);
                break;
        }
    }

    private static void WriteSprite(EngineObject receiver, Sprite? sprite)
    {
        if (receiver.IsDestroyed)
            return;
        if (receiver is Image image)
            image.Sprite = sprite;
        else
            ((SpriteRenderer)receiver).Sprite = sprite;
    }

    private struct Target
    {
        /// <summary>
        /// Value is scratch space, refilled by each Sample; Receiver and Kind stay fixed until the
        /// next Resolve.
        /// </summary>
        public EngineObject Receiver;
        public AnimatedProperty.Group Kind;
        public Vector4 Value;
    }

    private readonly record struct Channel(int Target, int Component, AnimationCurve Curve);

    private readonly record struct SpriteChannel(EngineObject Receiver, AnimationSpriteBinding Binding);
}
