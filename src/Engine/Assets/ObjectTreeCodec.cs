/*
 * Converts a SerializedObjectTree to and from one flat payload: an object count, then each
 * object's header followed directly by its components. Object and component headers carry no names
 * or tags for their values, so Write and Read must handle the same values in the same order. Read
 * validates counts, ids, parent order and depth as it goes and reports damage as a
 * BundleFormatException. Field records are left to SerializedValueCodec, which gets a bundle index
 * lookup when writing and the list of bundles when reading.
 */
namespace Engine;

/// <summary>Stores object trees: the objects in order, each with its components and their field records.</summary>
internal static class ObjectTreeCodec
{
    public const int MaxObjects = 1 << 20;

    /// <summary>The deepest nesting a tree may have; the hierarchy is walked recursively when it is built and activated.</summary>
    public const int MaxDepth = 256;

    // id, empty name, parent, active, layer, empty tag, component count
    private const int MinObjectBytes = 4 + 2 + 4 + 1 + 4 + 1 + 4;

    // id, empty type name, an empty record
    private const int MinComponentBytes = 4 + 1 + 5;

    public static void Write(PayloadWriter writer, SerializedObjectTree tree, Func<string, int> bundleIndex)
    {
        writer.WriteUInt32((uint)tree.Objects.Count);
        foreach (var obj in tree.Objects)
        {
            // Read refuses an object without components, so such a tree is stopped before it is
            // stored.
            if (obj.Components.Count == 0)
                throw new ArgumentException($"The object '{obj.Name}' has no transform.");
            writer.WriteInt32(obj.Id);
            writer.WriteString16(obj.Name, BundleFormat.MaxPathBytes);
            writer.WriteInt32(obj.Parent);
            writer.WriteBool(obj.Active);
            writer.WriteInt32(obj.Layer);
            writer.WriteString8(obj.Tag);
            writer.WriteUInt32((uint)obj.Components.Count);
            foreach (var component in obj.Components)
            {
                writer.WriteInt32(component.Id);
                writer.WriteString8(component.TypeName);
                SerializedValueCodec.Write(writer, component.Fields, bundleIndex);
            }
        }
    }

    /// <summary>Reads a tree; a template must have exactly one root, the first object.</summary>
    public static SerializedObjectTree Read(PayloadReader reader, IReadOnlyList<string> bundles, bool singleRoot)
    {
        var tree = new SerializedObjectTree();
        // Each object takes at least 20 bytes, so a count of 1000 needs 20,000 remaining bytes;
        // this bounds the depths array allocated below.
        int count = reader.ReadCount(MaxObjects, MinObjectBytes);
        if (count == 0)
            throw new BundleFormatException("An object tree without objects.");
        // Objects and components share this set, so an id may occur only once in the whole tree.
        var ids = new HashSet<int>();
        var depths = new int[count];
        for (int i = 0; i < count; i++)
        {
            int id = ReadId(reader, ids, tree);
            string name = reader.ReadString16(BundleFormat.MaxPathBytes);
            int parent = reader.ReadInt32();
            // Object 3 may name parent -1, 0, 1 or 2. Pointing only backwards rules out cycles and
            // guarantees that depths[parent] is already filled in.
            if (parent < -1 || parent >= i)
                throw new BundleFormatException($"Object '{name}' has the parent index {parent}; parents come before their children.");
            if (singleRoot && (i == 0) != (parent == -1))
                throw new BundleFormatException("A template has exactly one root, its first object.");
            // Roots have depth 0, so depth 256 still passes and 257 is refused.
            depths[i] = parent < 0 ? 0 : depths[parent] + 1;
            if (depths[i] > MaxDepth)
                throw new BundleFormatException($"Objects are nested deeper than {MaxDepth} levels.");
            // Built directly because AddObject would hand out new ids and add a transform of its
            // own. The initialisers run top to bottom, so their order is the stored order.
            var obj = new SerializedSceneObject(id, name, parent)
            {
                Active = reader.ReadBool(),
                Layer = reader.ReadInt32(),
                Tag = reader.ReadString8(),
            };
            // The remaining bytes are the only bound here, at 10 or more per component.
            int components = reader.ReadCount(int.MaxValue, MinComponentBytes);
            if (components == 0)
                throw new BundleFormatException($"Object '{name}' has no transform.");
            for (int c = 0; c < components; c++)
            {
                int componentId = ReadId(reader, ids, tree);
                string type = reader.ReadString8();
                var fields = SerializedValueCodec.Read(reader, bundles);
                if (fields.Kind != SerializedValueKind.Record)
                    throw new BundleFormatException($"The fields of a {type} on '{name}' are not a record.");
                obj.Components.Add(new SerializedComponent(componentId, type, fields));
            }
            tree.Objects.Add(obj);
        }
        reader.ExpectEnd("object tree");
        return tree;
    }

    private static int ReadId(PayloadReader reader, HashSet<int> ids, SerializedObjectTree tree)
    {
        int id = reader.ReadInt32();
        // int.MaxValue is excluded because ReserveId computes id + 1, which would overflow.
        if (id < 0 || id == int.MaxValue || !ids.Add(id))
            throw new BundleFormatException($"Object id {id} is out of range or used twice.");
        // Moves the tree's next id past this one, so objects added after loading cannot collide
        // with stored ids.
        tree.ReserveId(id);
        return id;
    }
}
