using System.Text.Json;
using Engine;

namespace Pack;

/// <summary>
/// Builds object trees from JSON nodes:
/// <code>
/// { "name": "BtnOk", "active": true, "layer": 5,
///   "rect": { "anchorMin": [0.5, 0], "anchorMax": [0.5, 0], "anchoredPosition": [0, 80], "sizeDelta": [240, 72] },
///   "components": [ { "type": "KButton", "fields": { ... } } ],
///   "export": true,
///   "children": [ ... ] }
/// </code>
/// "rect" makes a rectangle transform ("transform" with position, rotation, scale a plain one;
/// panels are rectangles throughout). Nodes marked "export" (true for the object, or a component
/// type name) become the named widgets of the template's NodeHierarchy; in a scene, of the
/// NodeHierarchy of the root they are under, so scripts find a scene's parts by the root's name.
/// </summary>
public sealed class TreeBuilder
{
    public const string HierarchyType = "NodeHierarchy";

    private readonly PackContext m_Context;
    private readonly string m_Origin;
    private readonly bool m_UiByDefault;
    private readonly SerializedObjectTree m_Tree = new();
    /// <summary>
    /// Components whose "fields" JSON still has to be converted; Type is null when the packer does
    /// not know the component.
    /// </summary>
    private readonly List<(SerializedComponent Component, JsonElement? Fields, Type? Type)> m_Pending = new();
    /// <summary>
    /// Component is null when the export stands for the object itself.
    /// </summary>
    private readonly List<(string Name, int Index, string? Component)> m_Exports = new();
    private readonly Dictionary<string, int> m_PathIndex = new(StringComparer.Ordinal);

    public TreeBuilder(PackContext context, string origin, bool uiByDefault)
    {
        m_Context = context;
        m_Origin = origin;
        m_UiByDefault = uiByDefault;
    }

    /// <summary>A template: one root, with a NodeHierarchy listing its exported widgets.</summary>
    public SerializedObjectTree Template(JsonElement root)
    {
        AddNode(root, -1, string.Empty);
        AddHierarchy(0);
        return Finish();
    }

    /// <summary>A scene: the nodes of "roots".</summary>
    public SerializedObjectTree Scene(JsonElement scene)
    {
        foreach (var root in scene.Array("roots"))
        {
            int index = m_Tree.Objects.Count;
            AddNode(root, -1, root.String("name"));
            AddHierarchy(index);
        }
        if (m_Tree.Objects.Count == 0)
            throw new PackException("a scene needs \"roots\"");
        return Finish();
    }

    private SerializedObjectTree Finish()
    {
        var values = new FieldValues(m_Context, Lookup, m_Origin);
        foreach (var (component, fields, type) in m_Pending)
        {
            var record = values.Record(fields, type, component.TypeName);
            // A component can already hold fields here: a NodeHierarchy declared in the JSON has
            // received its "widgets". Those are kept in front and the converted fields follow;
            // replacing them would lose the widget list.
            component.Fields = component.Fields.Fields.Count == 0 ? record : SerializedValue.FromRecord(component.Fields.Fields.Concat(record.Fields));
        }
        return m_Tree;
    }

    /// <param name="path">The node's path: from the template root ("" for the root, "Title/Label" below), or from the scene ("Root/Child").</param>
    private void AddNode(JsonElement node, int parent, string path)
    {
        string name = node.String("name");
        // An explicit "rect" wins. Without one, a panel node is still a rectangle unless it has
        // "transform", and any other node is plain.
        bool rect = node.Get("rect") != null || (m_UiByDefault && node.Get("transform") == null);
        var transformType = rect ? typeof(RectTransform) : typeof(Transform);
        var obj = m_Tree.AddObject(name, parent, SerializedTypes.NameOf(transformType));
        obj.Active = node.Bool("active", true);
        obj.Layer = node.Int("layer", rect ? 5 : 0);
        obj.Tag = node.String("tag", "Untagged");
        int index = m_Tree.IndexOf(obj);
        // TryAdd keeps the first index, so with two siblings "Row" a reference to "Row" reaches
        // the earlier one; the later is still built.
        if (!m_PathIndex.TryAdd(path, index))
            m_Context.Warn(m_Origin, $"two nodes have the path '{path}'; references go to the first");
        // Components[0] is the transform that AddObject made from the type name, so its values go
        // through the same queue as other components.
        m_Pending.Add((obj.Components[0], node.Get(rect ? "rect" : "transform"), transformType));
        foreach (var component in node.Array("components"))
            AddComponent(obj, component);
        AddExport(node, name, index);
        // Below a template root the path starts without a slash: "Title", then "Title/Label".
        // Below a scene root "Root" it is "Root/Child".
        foreach (var child in node.Array("children"))
            AddNode(child, index, path.Length == 0 ? child.String("name") : path + "/" + child.String("name"));
    }

    private void AddComponent(SerializedSceneObject obj, JsonElement component)
    {
        string typeName = component.String("type");
        var type = m_Context.ComponentType(typeName);
        if (type == null)
            m_Context.Warn(m_Origin, $"the component type '{typeName}' is not known to the packer; it is written by name");
        // An unknown type does not stop the pack: its name is stored as written and a null type is
        // queued with its fields.
        var data = m_Tree.AddComponent(obj, type != null ? SerializedTypes.NameOf(type) : typeName);
        m_Pending.Add((data, component.Get("fields"), type));
    }

    private void AddExport(JsonElement node, string name, int index)
    {
        var export = node.Get("export");
        if (export == null || export.Value.ValueKind == JsonValueKind.False)
            return;
        // A string names a component of the node; true leaves the name null, so the widget refers
        // to the object.
        m_Exports.Add((name, index, export.Value.ValueKind == JsonValueKind.String ? export.Value.GetString() : null));
    }

    /// <summary>NodeHierarchy.widgets on the root at <paramref name="rootIndex"/>: one (name, item) record per node exported under it, in tree order.</summary>
    private void AddHierarchy(int rootIndex)
    {
        if (m_Exports.Count == 0)
            return;
        var root = m_Tree.Objects[rootIndex];
        var hierarchy = root.Components.FirstOrDefault(c => c.TypeName == HierarchyType || c.TypeName.EndsWith("." + HierarchyType, StringComparison.Ordinal));
        var type = m_Context.ComponentType(HierarchyType);
        hierarchy ??= m_Tree.AddComponent(root, type != null ? SerializedTypes.NameOf(type) : HierarchyType);
        var widgets = m_Exports.Select(e => SerializedValue.FromRecord(new[]
        {
            new SerializedField("name", SerializedValue.FromString(e.Name)),
            new SerializedField("item", SerializedValue.FromObject(IdOf(e.Index, e.Component))),
        }));
        hierarchy.Fields = SerializedValue.FromRecord(hierarchy.Fields.Fields.Append(new SerializedField("widgets", SerializedValue.FromArray(widgets.ToList()))));
        m_Exports.Clear();
    }

    /// <summary>
    /// An unknown path gives null, but a known path whose object lacks the named component throws
    /// in IdOf.
    /// </summary>
    private int? Lookup(string path, string? component) =>
        m_PathIndex.TryGetValue(path, out int index) ? IdOf(index, component) : null;

    private int IdOf(int index, string? component)
    {
        var obj = m_Tree.Objects[index];
        if (component == null)
            return obj.Id;
        // The dot makes the suffix match a whole type name: "Button" finds "Engine.Button" but not
        // "KButton".
        var match = obj.Components.FirstOrDefault(c => c.TypeName == component || c.TypeName.EndsWith("." + component, StringComparison.Ordinal))
                    ?? throw new PackException($"'{obj.Name}' has no {component} to refer to");
        return match.Id;
    }
}
