using System.Text.Json;
using Engine;

namespace Pack;

/// <summary>
/// A skeleton (".skeleton.json"), the engine's <see cref="SkeletonData"/>. Units are sprite pixels, y up,
/// angles in degrees counter-clockwise:
/// <code>
/// { "atlas": "effect",
///   "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 30, "y": 80, "rotation": 8, "scale": [1, 1] } ],
///   "slots": [ { "name": "arm", "bone": "arm", "attachment": "sleeve", "color": "#ffffff" } ],
///   "attachments": { "arm": { "sleeve": { "sprite": "hero_arm", "x": 0, "y": -26, "rotation": 0, "scale": [1, 1], "color": "#ffffff" } } },
///   "animations": { "wave": { "duration": 1.2,
///       "bones": { "arm": { "rotate": [[0, 0], [0.3, 150, "stepped"]], "translate": [[0, 0, 0]], "scale": [[0, 1, 1]] } },
///       "slots": { "arm": { "color": [[0, "#ffffffff"], [1, "#ffffff00"]], "attachment": [[0, "sleeve"], [0.5, ""]] } } } } }
/// </code>
/// Bones come parents first. Sprites are named in "atlas" (or by full path when they contain "/"). A key is
/// [time, values...], "stepped" at its end holding its value until the next key; rotations add to the setup
/// pose, translations add, scales multiply; attachments always step.
/// </summary>
public sealed class SkeletonUnit : FileUnit
{
    public SkeletonUnit(SourceFile file) : base(file, ".skel")
    {
    }

    public override void Write(BundleWriter writer, PackContext context)
    {
        var source = Json.Parse(File);
        // Cuts the whole compound extension, so "hero.skeleton.json" is named "hero".
        var data = new SkeletonData { Name = File.FileName[..^File.Extension.Length] };
        var sprites = new SpriteStandIns(context);
        string atlas = source.String("atlas", string.Empty);
        var bones = AddBones(data, source);
        var slots = AddSlots(data, source, bones);
        AddAttachments(data, source, slots, name => sprites.For(name.Contains('/') ? name : BundleRules.AtlasFolder + atlas + "/" + name));
        // AddSlots stores the initial attachment name unchecked, because attachments are read
        // after slots. This is where it is checked, against the slot's own attachments; an empty
        // name means the slot starts with nothing shown.
        foreach (var slot in data.Slots.Where(s => s.Attachment.Length > 0))
        {
            if (!data.Attachments.Any(a => a.Name == slot.Attachment && data.Slots[a.Slot] == slot))
                throw new PackException($"the slot \"{slot.Name}\" shows \"{slot.Attachment}\", which is not one of its attachments");
        }
        if (source.Get("animations") is { } animations)
        {
            foreach (var animation in Members(animations, "animations"))
                data.AddAnimation(Animation(animation.Name, animation.Value, bones, slots, data));
        }
        // Validate returns a description of the problem or null, and runs last so that it sees the
        // complete skeleton.
        if (data.Validate() is { } problem)
            throw new PackException(problem);
        writer.AddData(AssetPath, data, sprites.ReferenceOf);
    }

    /// <summary>
    /// Returns each bone's position in data.Bones by name, compared case-sensitively. The parent is
    /// looked up before the bone's own name is registered, so a bone cannot be its own parent and a
    /// parent's index is lower than its child's.
    /// </summary>
    private static Dictionary<string, int> AddBones(SkeletonData data, JsonElement source)
    {
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var bone in source.Array("bones"))
        {
            string name = bone.String("name");
            string? parentName = bone.Get("parent") is null ? null : bone.String("parent");
            // Stays -1 for a bone without "parent"; otherwise TryGetValue overwrites it with the
            // parent's index.
            int parent = -1;
            if (parentName != null && !index.TryGetValue(parentName, out parent))
                throw new PackException($"the bone \"{name}\" has the parent \"{parentName}\", which is not a bone listed before it");
            var scale = bone.Numbers("scale", 2) ?? new[] { 1f, 1f };
            // The count is read before AddBone appends, so it equals the index the new bone will
            // get: 0 for the first, 1 for the second.
            if (!index.TryAdd(name, data.Bones.Count))
                throw new PackException($"two bones are named \"{name}\"");
            data.AddBone(name, parent, Finite(bone, "x"), Finite(bone, "y"), Finite(bone, "rotation"), scale[0], scale[1]);
        }
        if (index.Count == 0)
            throw new PackException("a skeleton needs \"bones\"");
        return index;
    }

    private static Dictionary<string, int> AddSlots(SkeletonData data, JsonElement source, Dictionary<string, int> bones)
    {
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var slot in source.Array("slots"))
        {
            string name = slot.String("name");
            string boneName = slot.String("bone");
            if (!bones.TryGetValue(boneName, out int bone))
                throw new PackException($"the slot \"{name}\" is on \"{boneName}\", which is not a bone");
            if (!index.TryAdd(name, data.Slots.Count))
                throw new PackException($"two slots are named \"{name}\"");
            data.AddSlot(name, bone, slot.String("attachment", string.Empty), slot.Colour("color"));
        }
        return index;
    }

    /// <summary>
    /// Attachments are grouped by slot, so two slots may use the same attachment name; lookups
    /// elsewhere therefore match slot and name together. The whole section is optional.
    /// </summary>
    private static void AddAttachments(SkeletonData data, JsonElement source, Dictionary<string, int> slots, Func<string, Sprite> sprite)
    {
        if (source.Get("attachments") is not { } attachments)
            return;
        foreach (var (slotName, perSlot) in Members(attachments, "attachments"))
        {
            if (!slots.TryGetValue(slotName, out int slot))
                throw new PackException($"attachments are given for \"{slotName}\", which is not a slot");
            foreach (var (name, attachment) in Members(perSlot, slotName))
            {
                var scale = attachment.Numbers("scale", 2) ?? new[] { 1f, 1f };
                data.AddAttachment(new RegionAttachment
                {
                    Name = name, Slot = slot, Sprite = sprite(attachment.String("sprite")),
                    X = Finite(attachment, "x"), Y = Finite(attachment, "y"), Rotation = Finite(attachment, "rotation"),
                    ScaleX = scale[0], ScaleY = scale[1], Color = attachment.Colour("color") ?? Color.White,
                });
            }
        }
    }

    /// <summary>
    /// Makes one timeline per keyed property of a bone or slot. Its target is an index into the
    /// bones or the slots, depending on the timeline's kind. Unknown targets and properties throw,
    /// so a misspelt name is not silently dropped.
    /// </summary>
    private static SkeletonClip Animation(string name, JsonElement source, Dictionary<string, int> bones, Dictionary<string, int> slots, SkeletonData data)
    {
        var clip = new SkeletonClip { Name = name, Duration = AnimationClipUnit.NonNegative(source.Number("duration", 0), $"the duration of \"{name}\"") };
        if (source.Get("bones") is { } boneTimelines)
        {
            foreach (var (boneName, properties) in Members(boneTimelines, name))
            {
                if (!bones.TryGetValue(boneName, out int bone))
                    throw new PackException($"the animation \"{name}\" keys \"{boneName}\", which is not a bone");
                foreach (var (property, keys) in Members(properties, boneName))
                {
                    var kind = property switch
                    {
                        "rotate" => SkeletonTimelineKind.Rotate,
                        "translate" => SkeletonTimelineKind.Translate,
                        "scale" => SkeletonTimelineKind.Scale,
                        _ => throw new PackException($"a bone is keyed by \"rotate\", \"translate\" or \"scale\", not \"{property}\""),
                    };
                    clip.Timelines.Add(NumberTimeline(kind, bone, keys, $"{name}/{boneName}/{property}"));
                }
            }
        }
        if (source.Get("slots") is { } slotTimelines)
        {
            foreach (var (slotName, properties) in Members(slotTimelines, name))
            {
                if (!slots.TryGetValue(slotName, out int slot))
                    throw new PackException($"the animation \"{name}\" keys \"{slotName}\", which is not a slot");
                foreach (var (property, keys) in Members(properties, slotName))
                {
                    string where = $"{name}/{slotName}/{property}";
                    clip.Timelines.Add(property switch
                    {
                        "color" => ColorTimeline(slot, keys, where),
                        "attachment" => AttachmentTimeline(slot, keys, where, data),
                        _ => throw new PackException($"a slot is keyed by \"color\" or \"attachment\", not \"{property}\""),
                    });
                }
            }
        }
        return clip;
    }

    /// <summary>
    /// Stores the values flat, with stride numbers per key, so key i starts at i * stride.
    /// Translate keys [[0, 0, 0], [1, 5, 6]] give times [0, 1] and values [0, 0, 5, 6].
    /// </summary>
    private static SkeletonTimeline NumberTimeline(SkeletonTimelineKind kind, int target, JsonElement keys, string where)
    {
        int stride = SkeletonTimeline.StrideOf(kind);
        var (times, stepped, items) = Keys(keys, where);
        var values = new List<float>();
        foreach (var item in items)
        {
            // The length check also keeps the flat array aligned with the times. The kind is
            // tested before GetDouble, which throws on anything but a number.
            if (item.Length != stride || item.Any(v => v.ValueKind != JsonValueKind.Number || !double.IsFinite(v.GetDouble())))
                throw new PackException($"{where}: a key is [time, {stride} number{(stride > 1 ? "s" : string.Empty)}] with \"stepped\" optional at its end");
            values.AddRange(item.Select(v => (float)v.GetDouble()));
        }
        return new SkeletonTimeline { Kind = kind, Target = target, Times = times, Values = values.ToArray(), Stepped = stepped };
    }

    /// <summary>
    /// Each key adds four floats in the order R, G, B, A, so key i starts at 4 * i.
    /// </summary>
    private static SkeletonTimeline ColorTimeline(int slot, JsonElement keys, string where)
    {
        var (times, stepped, items) = Keys(keys, where);
        var values = new List<float>();
        foreach (var item in items)
        {
            if (item.Length != 1)
                throw new PackException($"{where}: a key is [time, \"#rrggbbaa\"]");
            var c = item[0].Colour();
            values.AddRange(new[] { c.R, c.G, c.B, c.A });
        }
        return new SkeletonTimeline { Kind = SkeletonTimelineKind.Color, Target = slot, Times = times, Values = values.ToArray(), Stepped = stepped };
    }

    /// <summary>
    /// Drops the stepped flags because attachments always step; a trailing "stepped" is still
    /// accepted and has no effect. Needs data.Attachments to be filled already, as names are
    /// checked against the slot's own attachments. An empty name hides the attachment and skips
    /// that check.
    /// </summary>
    private static SkeletonTimeline AttachmentTimeline(int slot, JsonElement keys, string where, SkeletonData data)
    {
        var (times, _, items) = Keys(keys, where);
        var names = items.Select(item => item.Length == 1 && item[0].ValueKind == JsonValueKind.String
            ? item[0].GetString()!
            : throw new PackException($"{where}: a key is [time, \"attachment\"] (\"\" for none)")).ToArray();
        foreach (var name in names.Where(n => n.Length > 0))
        {
            if (!data.Attachments.Any(a => a.Slot == slot && a.Name == name))
                throw new PackException($"{where}: \"{name}\" is not an attachment of the slot");
        }
        return new SkeletonTimeline { Kind = SkeletonTimelineKind.Attachment, Target = slot, Times = times, Attachments = names };
    }

    /// <summary>The keys' times (checked to be in order), stepped flags and the values after each time.</summary>
    private static (float[] Times, bool[] Stepped, List<JsonElement[]> Items) Keys(JsonElement keys, string where)
    {
        // The three results run in parallel, one entry per key, except that the flags may be
        // empty.
        if (keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0)
            throw new PackException($"{where}: keys are a non-empty array");
        var times = new List<float>();
        var stepped = new List<bool>();
        var items = new List<JsonElement[]>();
        foreach (var key in keys.EnumerateArray())
        {
            // Length is tested before key[0] is read, and two elements are the least: a time and
            // one value.
            if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() < 2 || key[0].ValueKind != JsonValueKind.Number)
                throw new PackException($"{where}: a key is [time, values...], not {key}");
            float time = AnimationClipUnit.NonNegative(key[0].GetDouble(), $"{where}: a key's time");
            // Equal times are allowed, so two keys at 0.5 pass, while 0.4 after 0.5 is refused.
            if (times.Count > 0 && time < times[^1])
                throw new PackException($"{where}: key times must not go back ({time} after {times[^1]})");
            var rest = key.EnumerateArray().Skip(1).ToList();
            // Needs another value before the marker, so [0, "stepped"] keeps "stepped" as its
            // value, for instance as an attachment name. [0.3, 150, "stepped"] yields the value
            // 150 and a set flag.
            bool step = rest.Count > 1 && rest[^1].ValueKind == JsonValueKind.String && rest[^1].GetString() == "stepped";
            if (step)
                rest.RemoveAt(rest.Count - 1);
            times.Add(time);
            stepped.Add(step);
            items.Add(rest.ToArray());
        }
        // An empty flag array means that no key is stepped; one stepped key is enough to write
        // flags for the whole timeline.
        return (times.ToArray(), stepped.Any(s => s) ? stepped.ToArray() : Array.Empty<bool>(), items);
    }

    /// <summary>
    /// A missing number counts as 0. Magnitudes of 1e7 and above are refused along with infinities
    /// and NaN.
    /// </summary>
    private static float Finite(JsonElement element, string name)
    {
        double value = element.Number(name, 0);
        return double.IsFinite(value) && Math.Abs(value) < 1e7 ? (float)value : throw new PackException($"\"{name}\" must be a finite number");
    }

    /// <summary>
    /// Not an iterator, so a value of the wrong kind throws at the call, before the caller's loop
    /// starts.
    /// </summary>
    private static IEnumerable<(string Name, JsonElement Value)> Members(JsonElement element, string what) =>
        element.ValueKind == JsonValueKind.Object
            ? element.EnumerateObject().Select(p => (p.Name, p.Value)).ToList()
            : throw new PackException($"\"{what}\" must be an object");
}
