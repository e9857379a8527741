/*
 * Converts a JSON clip description into an engine AnimationClip and adds it to the bundle under
 * the unit's asset path. Write reads the header values, then the number curves, sprite curves and
 * events, and hands the clip to the writer only at the end. The helpers throw PackException on the
 * first bad value, so a faulty source adds no clip, and VersionBuilder reports the message with
 * the unit's origin.
 */
using System.Text.Json;
using Engine;

namespace Pack;

/// <summary>
/// An animation clip (".anim.json"), the engine's <see cref="AnimationClip"/>:
/// <code>
/// { "wrapMode": "loop", "length": 1.2, "frameRate": 30,
///   "curves": [ { "path": "Icon", "property": "localScale.x", "interpolation": "smooth", "keys": [[0, 1], [0.6, 1.2], [1.2, 1]] } ],
///   "sprites": [ { "path": "Icon", "keys": [[0, "data/ui/atlas_tp/lobby/coin_a"], [0.6, "data/ui/atlas_tp/lobby/coin_b"]] } ],
///   "events": [ { "time": 0.6, "function": "CallBack2Lua", "string": "bounce" } ] }
/// </code>
/// Wrap modes are "once" (the default), "loop", "pingpong" and "clamp"; interpolation is "linear" (the
/// default), "step" or "smooth"; times are seconds from 0; sprites are packed atlas sprites named by path.
/// </summary>
public sealed class AnimationClipUnit : FileUnit
{
    public AnimationClipUnit(SourceFile file) : base(file, ".anim")
    {
    }

    public override void Write(BundleWriter writer, PackContext context)
    {
        var source = Json.Parse(File);
        // The clip is named after its file without the two-part extension, so "bounce.anim.json"
        // gives "bounce".
        var clip = new AnimationClip(File.FileName[..^File.Extension.Length])
        {
            WrapMode = WrapModeOf(source.String("wrapMode", "once")),
            FrameRate = (float)source.Number("frameRate", 30),
            Length = NonNegative(source.Number("length", 0), "length"),
        };
        foreach (var curve in source.Array("curves"))
            AddCurve(clip, curve);
        // One instance serves the whole clip: SpriteKey asks it for the sprite of each path, and
        // the writer gets its ReferenceOf to turn those same sprites into references. A second
        // instance would not know them.
        var sprites = new SpriteStandIns(context);
        foreach (var binding in source.Array("sprites"))
            clip.SetSpriteCurve(binding.String("path", string.Empty), binding.Array("keys").Select(k => SpriteKey(k, sprites)).ToList());
        foreach (var e in source.Array("events"))
            AddEvent(clip, e);
        writer.AddData(AssetPath, clip, sprites.ReferenceOf);
    }

    /// <summary>
    /// Letter case is ignored here, so "Loop" works, unlike the interpolation names in AddCurve,
    /// which must be lower case.
    /// </summary>
    public static WrapMode WrapModeOf(string name) => name.ToLowerInvariant() switch
    {
        "once" => WrapMode.Once,
        "loop" => WrapMode.Loop,
        "pingpong" => WrapMode.PingPong,
        "clamp" => WrapMode.ClampForever,
        _ => throw new PackException($"\"{name}\" is not a wrap mode (once, loop, pingpong, clamp)"),
    };

    private static void AddCurve(AnimationClip clip, JsonElement curve)
    {
        string property = curve.String("property");
        if (!AnimationClip.CanAnimate(property))
            throw new PackException($"a clip cannot animate \"{property}\"");
        var interpolation = curve.String("interpolation", "linear") switch
        {
            "linear" => CurveInterpolation.Linear,
            "step" => CurveInterpolation.Step,
            "smooth" => CurveInterpolation.Smooth,
            var other => throw new PackException($"\"{other}\" is not an interpolation (linear, step, smooth)"),
        };
        var points = curve.Array("keys").Select(NumberKey).ToList();
        // Rejected here, so that FromPoints gets at least one point.
        if (points.Count == 0)
            throw new PackException($"the curve of \"{property}\" has no keys");
        clip.SetCurve(curve.String("path", string.Empty), property, AnimationCurve.FromPoints(points, interpolation));
    }

    private static (float Time, float Value) NumberKey(JsonElement key)
    {
        // The tests run in this order because indexing needs an array, and one of two elements.
        // [0.6, 1.2] passes; [0.6] and ["0.6", 1.2] are refused.
        if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != 2 || key[0].ValueKind != JsonValueKind.Number || key[1].ValueKind != JsonValueKind.Number)
            throw new PackException($"a key is [time, value], not {key}");
        // Only the time is limited to zero and above; the value may be negative, as a position or
        // angle can be.
        return (NonNegative(key[0].GetDouble(), "a key's time"), (float)key[1].GetDouble());
    }

    private static SpriteKeyframe SpriteKey(JsonElement key, SpriteStandIns sprites)
    {
        if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != 2 || key[0].ValueKind != JsonValueKind.Number || key[1].ValueKind != JsonValueKind.String)
            throw new PackException($"a sprite key is [time, \"sprite path\"], not {key}");
        return new SpriteKeyframe(NonNegative(key[0].GetDouble(), "a key's time"), sprites.For(key[1].GetString()!));
    }

    private static void AddEvent(AnimationClip clip, JsonElement e)
    {
        // NaN as the default makes "time" mandatory: when it is absent, NonNegative sees a number
        // that is not finite and throws. The other numbers simply default to 0.
        var animationEvent = new AnimationEvent
        {
            Time = NonNegative(e.Number("time", double.NaN), "an event's time"),
            FunctionName = e.String("function"),
            StringParameter = e.String("string", string.Empty),
            FloatParameter = (float)e.Number("float", 0),
            IntParameter = e.Int("int", 0),
        };
        if (animationEvent.FunctionName.Length == 0)
            throw new PackException("an event needs a \"function\"");
        clip.AddEvent(animationEvent);
    }

    /// <summary>
    /// The range is tested on the double, before the cast, because a value such as 1e39 would turn
    /// into infinity as a float. Zero is accepted; -0.1, NaN and infinity throw, with the given
    /// text naming the value.
    /// </summary>
    public static float NonNegative(double value, string what) =>
        double.IsFinite(value) && value >= 0 && value <= float.MaxValue ? (float)value : throw new PackException($"{what} must be a number of seconds from 0");
}
