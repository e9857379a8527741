namespace Engine;

/// <summary>
/// Describes live object trees as <see cref="SerializedObjectTree"/>s, so templates and scenes can be
/// built with the engine's own types and written into bundles.
/// </summary>
public static class ObjectTreeCapture
{
    /// <summary>
    /// The tree below <paramref name="roots"/>. A reference to an object of the tree is kept as such;
    /// any other engine object is asked of <paramref name="assetOf"/> and left empty (with a warning)
    /// when it is not an asset either.
    /// </summary>
    public static SerializedObjectTree Capture(IEnumerable<SceneObject> roots, Func<EngineObject, AssetReference?> assetOf)
    {
        var tree = new SerializedObjectTree();
        var ids = new Dictionary<EngineObject, int>(ReferenceEqualityComparer.Instance);
        var order = new List<(SceneObject Obj, SerializedSceneObject Data)>();
        foreach (var root in roots)
            AddShells(tree, root, -1, ids, order);
        SerializedValue Reference(EngineObject target)
        {
            if (ids.TryGetValue(target, out int id))
                return SerializedValue.FromObject(id);
            if (assetOf(target) is { } asset)
                return SerializedValue.FromAsset(asset);
            Log.Warning($"'{target.Name}' ({target.GetType().Name}) is neither in the tree nor an asset; the reference is left empty.");
            return SerializedValue.Null;
        }
        foreach (var (obj, data) in order)
        {
            var live = obj.Components.Where(c => !c.IsDestroyed).ToList();
            for (int i = 0; i < live.Count; i++)
                data.Components[i].Fields = FieldCapture.Record(live[i], Reference);
        }
        return tree;
    }

    private static void AddShells(SerializedObjectTree tree, SceneObject obj, int parentIndex, Dictionary<EngineObject, int> ids,
        List<(SceneObject, SerializedSceneObject)> order)
    {
        var data = tree.AddObject(obj.Name, parentIndex, SerializedTypes.NameOf(obj.Transform.GetType()));
        data.Active = obj.ActiveSelf;
        data.Layer = obj.Layer;
        data.Tag = obj.Tag;
        ids[obj] = data.Id;
        ids[obj.Transform] = data.Components[0].Id;
        foreach (var component in obj.Components)
        {
            if (component is Transform || component.IsDestroyed)
                continue;
            ids[component] = tree.AddComponent(data, SerializedTypes.NameOf(component.GetType())).Id;
        }
        order.Add((obj, data));
        int index = tree.IndexOf(data);
        foreach (var child in obj.Transform.Children)
            AddShells(tree, child.SceneObject, index, ids, order);
    }
}
