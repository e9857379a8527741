/*
 * Delivers an animation event by calling methods on the target's components through reflection.
 * Fire walks the components, Method looks up the receiver for each component type in a cache, and
 * Invoke picks the one argument that fits its parameter. Both the lookup cache and the set of
 * reported events are shared by all targets; Reset empties only the latter.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Delivers a clip's events to the components of the animated object: each component with a method of the
/// event's name taking nothing, a string, a float, an int or the event gets the call. An event nobody
/// receives is reported once per clip and name.
/// </summary>
internal static class AnimationEventDispatcher
{
    /// <summary>
    /// A null value records a type without a matching method, so later events skip the reflection
    /// search for it too.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type Type, string Name), MethodInfo?> s_Methods = new();
    private static readonly HashSet<(AnimationClip Clip, string Name)> s_Unreceived = new();
    /// <summary>
    /// Order is priority, as the first match wins: a component with both Hit(string) and Hit() gets
    /// only Hit(string).
    /// </summary>
    private static readonly Type[][] s_Signatures =
    {
        new[] { typeof(AnimationEvent) }, new[] { typeof(string) }, new[] { typeof(float) }, new[] { typeof(int) }, Type.EmptyTypes,
    };

    public static void Fire(SceneObject target, AnimationClip clip, AnimationEvent animationEvent)
    {
        bool received = false;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyed || Method(component.GetType(), animationEvent.FunctionName) is not { } method)
                continue;
            // Set before the call, so a receiver that throws still counts as one.
            received = true;
            // The receiver may destroy the target; the remaining components then get no call.
            Invoke(component, method, animationEvent);
            if (target.IsDestroyed)
                return;
        }
        // Add returns false for a pair already in the set, which keeps a looping clip from
        // repeating the warning.
        if (!received && s_Unreceived.Add((clip, animationEvent.FunctionName)))
            Log.Warning($"The event '{animationEvent.FunctionName}' of the clip '{clip.Name}' has no receiver on '{target.Name}'.", target);
    }

    public static void Reset() => s_Unreceived.Clear();

    private static void Invoke(Component component, MethodInfo method, AnimationEvent animationEvent)
    {
        var parameters = method.GetParameters();
        object?[]? arguments = parameters.Length == 0 ? null : new object?[]
        {
            parameters[0].ParameterType == typeof(string) ? animationEvent.StringParameter
            : parameters[0].ParameterType == typeof(float) ? animationEvent.FloatParameter
            : parameters[0].ParameterType == typeof(int) ? animationEvent.IntParameter
            : animationEvent,
        };
        try
        {
            method.Invoke(component, arguments);
        }
        catch (TargetInvocationException e)
        {
            // Reflection wraps what the receiver threw, so the inner exception is logged; the loop
            // in Fire then goes on to the next component.
            Log.Exception(e.InnerException ?? e, component);
        }
    }

    private static MethodInfo? Method(Type type, string name) => s_Methods.GetOrAdd((type, name), key =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var signature in s_Signatures)
        {
            if (key.Type.GetMethod(key.Name, flags, signature) is { } method)
                return method;
        }
        return null;
    });
}
