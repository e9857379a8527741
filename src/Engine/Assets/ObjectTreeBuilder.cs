namespace Engine;

/// <summary>
/// Turns a serialised tree into live objects: shells first (objects, transforms, components), then
/// fields, so references anywhere in the tree resolve. Component types are found by name; an
/// unknown one is skipped with a warning and references to it stay empty.
/// </summary>
internal static class ObjectTreeBuilder
{
    /// <summary>
    /// Builds the tree's roots. Templates (<paramref name="scene"/> null) stay outside every scene and
    /// inactive; a scene's roots are added to it and activated once every object exists.
    /// </summary>
    public static List<SceneObject> Build(SerializedObjectTree tree, Scene? scene, Func<AssetReference, EngineObject?> assets, string context)
    {
        var byId = new Dictionary<int, EngineObject>();
        var objects = new SceneObject[tree.Objects.Count];
        var bound = new List<(Component Component, SerializedValue Fields)>();
        var roots = new List<SceneObject>();
        for (int i = 0; i < objects.Length; i++)
        {
            var data = tree.Objects[i];
            var obj = CreateShell(data, context);
            objects[i] = obj;
            byId[data.Id] = obj;
            byId[data.Components[0].Id] = obj.Transform;
            bound.Add((obj.Transform, data.Components[0].Fields));
            if (data.Parent >= 0)
                objects[data.Parent].Transform.LinkChildRaw(obj.Transform);
            else
                roots.Add(obj);
            AddComponents(data, obj, byId, bound, context);
        }
        var binder = new FieldBinder(id => byId.GetValueOrDefault(id), assets, context);
        foreach (var (component, fields) in bound)
            binder.Apply(component, fields);
        foreach (var root in roots)
        {
            root.Transform.OnParentRectChanged();
            root.Transform.MarkWorldDirty();
        }
        if (scene != null)
        {
            foreach (var root in roots)
                scene.AddRoot(root);
            foreach (var root in roots)
                root.RefreshActiveInHierarchy();
        }
        return roots;
    }

    private static SceneObject CreateShell(SerializedSceneObject data, string context)
    {
        var transformName = data.Components[0].TypeName;
        var transformType = SerializedTypes.Resolve(transformName, typeof(Transform));
        if (transformType == null)
        {
            Log.Warning($"{context}: '{data.Name}' has the unknown transform type '{transformName}'; a plain transform is used.");
            transformType = typeof(Transform);
        }
        var obj = new SceneObject(data.Name, transformType, scene: null, activate: false)
        {
            Layer = data.Layer,
            Tag = data.Tag,
        };
        obj.SetActiveSelfRaw(data.Active);
        return obj;
    }

    private static void AddComponents(SerializedSceneObject data, SceneObject obj, Dictionary<int, EngineObject> byId,
        List<(Component, SerializedValue)> bound, string context)
    {
        for (int c = 1; c < data.Components.Count; c++)
        {
            var componentData = data.Components[c];
            var type = SerializedTypes.Resolve(componentData.TypeName, typeof(Component));
            if (type == null || typeof(Transform).IsAssignableFrom(type))
            {
                Log.Warning($"{context}: the component type '{componentData.TypeName}' on '{data.Name}' is not known; it is skipped.");
                continue;
            }
            var component = obj.CreateDetached(type);
            byId[componentData.Id] = component;
            bound.Add((component, componentData.Fields));
        }
    }
}
