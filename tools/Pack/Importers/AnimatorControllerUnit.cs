/*
 * Turns the JSON description into an engine controller object and adds it to the bundle as data.
 * States are added in file order, and names that point at other states are checked once the whole
 * list is in. A clip is represented during building by an AnimationClip made from its path, which
 * the writer's callback exchanges for the packed reference.
 */
using Engine;

namespace Pack;

/// <summary>
/// An animator controller (".controller.json"), the engine's <see cref="AnimatorController"/>:
/// <code>
/// { "default": "idle",
///   "states": [ { "name": "idle", "clip": "art/effect/ui/animation/pulse" },
///               { "name": "burst", "clip": "art/effect/ui/animation/burst", "speed": 2, "next": "idle" } ] }
/// </code>
/// Clips are packed ".anim.json" clips named by path; a state may have none (it poses nothing).
/// </summary>
public sealed class AnimatorControllerUnit : FileUnit
{
    public AnimatorControllerUnit(SourceFile file) : base(file, ".controller")
    {
    }

    public override void Write(BundleWriter writer, PackContext context)
    {
        var source = Json.Parse(File);
        var controller = new AnimatorController();
        // Keyed by object identity, so two states sharing a path keep separate clip objects that
        // lead to the same packed clip.
        var clips = new Dictionary<EngineObject, AssetReference>(ReferenceEqualityComparer.Instance);
        foreach (var state in source.Array("states"))
        {
            string name = state.String("name");
            if (name.Length == 0 || controller.FindState(name) != null)
                throw new PackException($"state names must be given and different (\"{name}\")");
            AnimationClip? clip = null;
            if (state.String("clip", string.Empty) is { Length: > 0 } path)
            {
                clip = new AnimationClip(path);
                clips[clip] = context.Reference(path);
            }
            float speed = (float)state.Number("speed", 1);
            // Tested after the cast, so 1e39, which overflows a float to infinity, is refused too.
            // Zero and negative speeds pass here.
            if (!float.IsFinite(speed))
                throw new PackException($"the speed of \"{name}\" must be a number");
            controller.AddState(name, clip, speed, state.String("next", string.Empty));
        }
        if (controller.States.Count == 0)
            throw new PackException("a controller needs \"states\"");
        controller.DefaultState = source.String("default", controller.States[0].Name);
        // Has to follow the loop, since a state may go on to one listed after it.
        foreach (var state in controller.States.Where(s => s.Next.Length > 0 && controller.FindState(s.Next) == null))
            throw new PackException($"the state \"{state.Name}\" goes on to \"{state.Next}\", which is not a state");
        if (controller.FindState(controller.DefaultState) == null)
            throw new PackException($"the default state \"{controller.DefaultState}\" is not a state");
        writer.AddData(AssetPath, controller, o => clips.TryGetValue(o, out var reference) ? reference : null);
    }
}
