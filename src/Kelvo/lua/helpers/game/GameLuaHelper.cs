using Engine;

namespace Kelvo;

/// <summary>
/// The game's own operations for scripts, beside the framework's <see cref="KelvoLuaHelper"/>: UI placed over
/// world points, click and scroll wiring, effect and animation switches, the curved move of map units, 3-D
/// sounds, layout tweaks, crash reports and the account, purchase and analytics entry points (which do nothing
/// on the desktop). Nothing here raises: a missing object is logged and the operation does nothing or answers
/// none, zero, (0, 0, 0) or "".
/// </summary>
public static partial class GameLuaHelper
{
    private const string LOG_TAG = "[GameLuaHelper] ";

    /// <summary>
    /// The scene object a script means by <paramref name="target"/>: the object itself, or the object of a
    /// component. Anything else is logged against <paramref name="operation"/>.
    /// </summary>
    private static SceneObject? ObjectOf(EngineObject? target, string operation)
    {
        switch (target)
        {
            case SceneObject { IsDestroyed: false } sceneObject:
                return sceneObject;
            case Component { IsDestroyed: false } component:
                return component.SceneObject;
            default:
                KDebug.LogError(LOG_TAG + "{0}: a scene object or a component is needed, got {1}", operation, Describe(target));
                return null;
        }
    }

    /// <summary>The scene object of an optional argument: none for none, otherwise as <see cref="ObjectOf"/>.</summary>
    private static SceneObject? OptionalObject(EngineObject? target, string operation) =>
        target == null ? null : ObjectOf(target, operation);

    /// <summary>The component of type <typeparamref name="T"/> on <paramref name="target"/>'s object; its absence is logged.</summary>
    private static T? Find<T>(EngineObject? target, string operation) where T : Component
    {
        if (target is T { IsDestroyed: false } direct)
            return direct;
        var sceneObject = ObjectOf(target, operation);
        if (sceneObject == null)
            return null;
        var component = sceneObject.GetComponent<T>();
        if (component == null)
            KDebug.LogError(LOG_TAG + "{0}: {1} has no {2}", operation, sceneObject.Name, typeof(T).Name);
        return component;
    }

    /// <summary>The component of type <typeparamref name="T"/> on <paramref name="target"/>'s object, added when missing.</summary>
    private static T? FindOrAdd<T>(EngineObject? target, string operation) where T : Component
    {
        if (target is T { IsDestroyed: false } direct)
            return direct;
        var sceneObject = ObjectOf(target, operation);
        if (sceneObject == null)
            return null;
        if (sceneObject.GetComponent<T>() is { } existing)
            return existing;
        if (sceneObject.AddComponent(typeof(T)) is T added)
            return added;
        KDebug.LogError(LOG_TAG + "{0}: {1} cannot take a {2} beside the component it has", operation, sceneObject.Name, typeof(T).Name);
        return null;
    }

    /// <summary>Whether <paramref name="value"/> is a live object; otherwise the mistake is logged.</summary>
    private static bool Given<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] T? value, string operation, string what) where T : EngineObject
    {
        if (value.IsAlive())
            return true;
        KDebug.LogError(LOG_TAG + "{0}: no {1} given (got {2})", operation, what, Describe(value));
        return false;
    }

    private static string Describe(EngineObject? value) => value switch
    {
        null => "nothing",
        { IsDestroyed: true } => "a destroyed " + value.GetType().Name,
        _ => value.GetType().Name,
    };
}
