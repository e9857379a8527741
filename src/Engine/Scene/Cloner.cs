/*
 * Copies a scene object with its children and components, or an asset that can copy itself.
 * CloneTree works in two passes over one map from original to copy: CreateShell first builds the
 * objects and components, then CopyFields fills in the serialized fields, looking up engine object
 * references in the map. Only then is the new root renamed and attached to a parent or to the
 * active scene. Nested plain objects, arrays and lists are copied by recursion, with a depth count
 * that stops cycles.
 */
using System.Collections;

namespace Engine;

/// <summary>
/// Deep-copies object trees: every object and component below the template is recreated, saved
/// fields are copied, and references to objects inside the tree point at their copies while
/// references outside it are kept.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Nested objects, arrays and lists each use one level. An object with a field referring to
    /// itself is copied at depths 0 to 15, and that field in the sixteenth copy keeps what the
    /// constructor gave it.
    /// </summary>
    private const int MaxDepth = 16;

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
            throw new ArgumentException("Cannot instantiate a destroyed object.", nameof(original));
        switch (original)
        {
            case SceneObject obj:
                return (T)(EngineObject)CloneTree(obj, parent, worldPositionStays, out _);
            case Component component:
                // The component's whole object and everything below it is copied, and the map then
                // gives back the matching component.
                CloneTree(component.SceneObject, parent, worldPositionStays, out var map);
                return (T)map[component];
            case IInstantiable asset:
                return (T)asset.CreateCopy();
            default:
                throw new ArgumentException($"{original.GetType().Name} cannot be instantiated.", nameof(original));
        }
    }

    private static SceneObject CloneTree(SceneObject template, Transform? parent, bool worldPositionStays, out Dictionary<EngineObject, EngineObject> map)
    {
        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var root = CreateShell(template, map);
        // Every shell exists by now, so a field may refer to an object anywhere in the tree, even
        // one created after its own holder.
        foreach (var (source, copy) in map.ToArray())
        {
            if (source is Component sourceComponent)
                CopyFields(sourceComponent, (Component)copy, map);
        }
        root.Name = template.Name + "(Clone)";
        root.Transform.OnParentRectChanged();
        if (parent != null)
        {
            root.Transform.SetParent(parent, worldPositionStays);
        }
        else
        {
            // Without a parent, worldPositionStays has no effect and the copy becomes a root of
            // the active scene, whichever scene the template is in.
            SceneManager.ActiveScene.AddRoot(root);
            root.RefreshActiveInHierarchy();
        }
        return root;
    }

    private static SceneObject CreateShell(SceneObject template, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = new SceneObject(template.Name, template.Transform.GetType(), scene: null, activate: false)
        {
            Layer = template.Layer,
            Tag = template.Tag,
        };
        copy.SetActiveSelfRaw(template.ActiveSelf);
        map[template] = copy;
        map[template.Transform] = copy.Transform;
        foreach (var component in template.Components)
        {
            // The transform came with the object; a destroyed component gets no copy, so fields
            // that refer to it keep the original reference.
            if (component is Transform || component.IsDestroyed)
                continue;
            map[component] = copy.CreateDetached(component.GetType());
        }
        foreach (var child in template.Transform.Children)
        {
            var childCopy = CreateShell(child.SceneObject, map);
            copy.Transform.LinkChildRaw(childCopy.Transform);
        }
        return copy;
    }

    private static void CopyFields(object source, object target, Dictionary<EngineObject, EngineObject> map, int depth = 0)
    {
        foreach (var field in SerializedFields.Of(source.GetType()))
        {
            if (TryCopyValue(field.GetValue(source), field.FieldType, map, depth, out var value))
                field.SetValue(target, value);
        }
    }

    /// <summary>The copy of a saved value; false for values that are not saved (left as the constructor made them).</summary>
    private static bool TryCopyValue(object? value, Type declared, Dictionary<EngineObject, EngineObject> map, int depth, out object? copy)
    {
        copy = value;
        switch (value)
        {
            case null:
                return true;
            case EngineObject obj:
                copy = map.TryGetValue(obj, out var mapped) ? mapped : obj;
                return true;
            case string:
                return true;
            case Array array:
                return TryCopyArray(array, map, depth, out copy);
            // Only the generic List type itself qualifies; a class derived from it goes on to the
            // checks for plain objects.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                return TryCopyList(list, map, depth, out copy);
        }
        var type = value.GetType();
        if (type.IsValueType)
            return true;
        // The attribute must be on the class itself; one on a base class does not count.
        if (!type.IsDefined(typeof(SerializableAttribute), false) || depth >= MaxDepth || typeof(Delegate).IsAssignableFrom(declared))
            return false;
        // Needs a parameterless constructor, public or not, and fields that are not serialized
        // keep what it set. The copy is not recorded in the map, so a plain object referred to
        // twice becomes two copies.
        var instance = Activator.CreateInstance(type, nonPublic: true);
        if (instance == null)
            return false;
        CopyFields(value, instance, map, depth + 1);
        copy = instance;
        return true;
    }

    private static bool TryCopyArray(Array array, Dictionary<EngineObject, EngineObject> map, int depth, out object? copy)
    {
        var elementType = array.GetType().GetElementType()!;
        var result = Array.CreateInstance(elementType, array.Length);
        for (int i = 0; i < array.Length; i++)
        {
            // An element that cannot be copied is left at the new array's default value.
            if (TryCopyValue(array.GetValue(i), elementType, map, depth + 1, out var element))
                result.SetValue(element, i);
        }
        copy = result;
        return true;
    }

    private static bool TryCopyList(IList list, Dictionary<EngineObject, EngineObject> map, int depth, out object? copy)
    {
        var elementType = list.GetType().GetGenericArguments()[0];
        var result = (IList)Activator.CreateInstance(list.GetType())!;
        foreach (var item in list)
        {
            // A placeholder keeps later indexes in step: if the second of three objects cannot be
            // copied, the result is copy, null, copy.
            if (TryCopyValue(item, elementType, map, depth + 1, out var element))
                result.Add(element);
            else
                result.Add(elementType.IsValueType ? Activator.CreateInstance(elementType) : null);
        }
        copy = result;
        return true;
    }
}
