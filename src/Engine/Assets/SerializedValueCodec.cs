/*
 * Turns a tree of values into bytes and back: Write emits a one-byte kind tag followed by a
 * payload whose shape depends on that tag, and Read switches on the tag to rebuild the value.
 * Arrays and records recurse into the same two methods, so the stream is the tree in depth-first
 * order, with a count ahead of the children. The two switches must agree on the layout of each
 * kind, because a mismatch would misplace everything read after it. Bundle names are stored as
 * numbers, so the bundleIndex function used for writing must give positions in the list that is
 * later passed to Read.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Stores <see cref="SerializedValue"/>s: a kind tag, then the value. Asset references are stored
/// as an index into the bundle's table of referenced bundles. Nesting is limited so a hostile file
/// cannot exhaust the stack.
/// </summary>
internal static class SerializedValueCodec
{
    /// <summary>
    /// The outermost value is at depth 0 and depth 64 is still accepted, so a number inside 64
    /// nested arrays can be read, while one inside 65 throws.
    /// </summary>
    public const int MaxDepth = 64;

    public static void Write(PayloadWriter writer, SerializedValue value, Func<string, int> bundleIndex)
    {
        writer.WriteByte((byte)value.Kind);
        switch (value.Kind)
        {
            case SerializedValueKind.Null:
                break;
            case SerializedValueKind.Bool:
                writer.WriteBool(value.Bool);
                break;
            case SerializedValueKind.Int:
                writer.WriteInt64(value.Int);
                break;
            case SerializedValueKind.Float:
                // Float and Double both take their value from Number; the tag alone tells Read
                // whether 4 or 8 bytes follow.
                writer.WriteSingle((float)value.Number);
                break;
            case SerializedValueKind.Double:
                writer.WriteDouble(value.Number);
                break;
            case SerializedValueKind.String:
                writer.WriteString32(value.Text!);
                break;
            case SerializedValueKind.Vector2:
                writer.WriteSingle(value.Vector.X);
                writer.WriteSingle(value.Vector.Y);
                break;
            case SerializedValueKind.Vector3:
                writer.WriteVector3(new Vector3(value.Vector.X, value.Vector.Y, value.Vector.Z));
                break;
            // These four kinds share one layout of four floats, so the bytes are the same for
            // equal components and only the tag lets Read pick the right type.
            case SerializedValueKind.Vector4 or SerializedValueKind.Quaternion or SerializedValueKind.Color or SerializedValueKind.Rect:
                writer.WriteVector4(value.Vector);
                break;
            case SerializedValueKind.Color32:
                // One byte per component with no length ahead, because Read takes exactly 4 bytes.
                // The cast drops fractions, so a component of 127.9 is stored as 127.
                writer.WriteRaw(stackalloc byte[] { (byte)value.Vector.X, (byte)value.Vector.Y, (byte)value.Vector.Z, (byte)value.Vector.W });
                break;
            case SerializedValueKind.Array:
                writer.WriteUInt32((uint)value.Items.Count);
                foreach (var item in value.Items)
                    Write(writer, item, bundleIndex);
                break;
            case SerializedValueKind.Record:
                writer.WriteUInt32((uint)value.Fields.Count);
                foreach (var field in value.Fields)
                {
                    writer.WriteString8(field.Name);
                    Write(writer, field.Value, bundleIndex);
                }
                break;
            case SerializedValueKind.ObjectReference:
                writer.WriteInt32(value.ObjectId);
                break;
            case SerializedValueKind.AssetReference:
                // An index that does not fit 16 bits throws OverflowException here: an unchecked
                // cast would store -1 as 65535 and 65536 as 0, which would name a different
                // bundle.
                writer.WriteUInt16(checked((ushort)bundleIndex(value.Asset.Bundle)));
                writer.WriteUInt32(value.Asset.LocalId);
                break;
            case SerializedValueKind.Bytes:
                writer.WriteBytes32(value.Bytes!);
                break;
            default:
                throw new ArgumentException($"Unknown value kind {value.Kind}.");
        }
    }

    public static SerializedValue Read(PayloadReader reader, IReadOnlyList<string> bundles, int depth = 0)
    {
        // Tested on entry for each value, before its tag is consumed, so the recursion through
        // ReadArray and ReadRecord is bounded by this one check.
        if (depth > MaxDepth)
            throw new BundleFormatException($"Values are nested deeper than {MaxDepth} levels.");
        // The cast accepts any byte, so a tag of 200 becomes an undefined kind and is rejected
        // only by the default case below.
        var kind = (SerializedValueKind)reader.ReadByte();
        switch (kind)
        {
            case SerializedValueKind.Null:
                return SerializedValue.Null;
            case SerializedValueKind.Bool:
                return SerializedValue.FromBool(reader.ReadBool());
            case SerializedValueKind.Int:
                return SerializedValue.FromInt(reader.ReadInt64());
            case SerializedValueKind.Float:
                return SerializedValue.FromFloat(reader.ReadSingle());
            case SerializedValueKind.Double:
                return SerializedValue.FromDouble(reader.ReadDouble());
            case SerializedValueKind.String:
                return SerializedValue.FromString(reader.ReadString32());
            case SerializedValueKind.Vector2:
                return SerializedValue.FromVector2(reader.ReadVector2());
            case SerializedValueKind.Vector3:
                return SerializedValue.FromVector3(reader.ReadVector3());
            case SerializedValueKind.Vector4:
                return SerializedValue.FromVector4(reader.ReadVector4());
            case SerializedValueKind.Quaternion:
                var q = reader.ReadVector4();
                return SerializedValue.FromQuaternion(new Quaternion(q.X, q.Y, q.Z, q.W));
            case SerializedValueKind.Color:
                var c = reader.ReadVector4();
                return SerializedValue.FromColor(new Color(c.X, c.Y, c.Z, c.W));
            case SerializedValueKind.Color32:
                var b = reader.ReadSpan(4);
                return SerializedValue.FromColor32(new Color32(b[0], b[1], b[2], b[3]));
            case SerializedValueKind.Rect:
                var r = reader.ReadVector4();
                return SerializedValue.FromRect(new Rect(r.X, r.Y, r.Z, r.W));
            case SerializedValueKind.Array:
                return ReadArray(reader, bundles, depth);
            case SerializedValueKind.Record:
                return ReadRecord(reader, bundles, depth);
            case SerializedValueKind.ObjectReference:
                int id = reader.ReadInt32();
                // The id is stored signed, so a negative one can be expressed in the data and is
                // refused before a value is built from it.
                if (id < 0)
                    throw new BundleFormatException($"Negative object id {id}.");
                return SerializedValue.FromObject(id);
            case SerializedValueKind.AssetReference:
                return SerializedValue.FromAsset(ReadAssetReference(reader, bundles));
            case SerializedValueKind.Bytes:
                return SerializedValue.FromBytes(reader.ReadBytes32());
            default:
                throw new BundleFormatException($"Unknown value kind {(byte)kind}.");
        }
    }

    /// <summary>A reference stored as (bundle index, local id); index 0 is the reading bundle itself.</summary>
    public static AssetReference ReadAssetReference(PayloadReader reader, IReadOnlyList<string> bundles)
    {
        int index = reader.ReadUInt16();
        uint localId = reader.ReadUInt32();
        // The index comes from an unsigned 16-bit number and cannot be negative, so the upper
        // bound is enough: with a table of 3, index 2 passes and 3 throws.
        if (index >= bundles.Count)
            throw new BundleFormatException($"Bundle reference {index} is outside the table of {bundles.Count}.");
        return new AssetReference(bundles[index], localId);
    }

    /// <summary>
    /// Writes the same six bytes as the AssetReference case of Write but without a kind tag, to
    /// pair with ReadAssetReference, which that case of Read also uses. A change to the layout has
    /// to be made in all three places.
    /// </summary>
    public static void WriteAssetReference(PayloadWriter writer, AssetReference reference, Func<string, int> bundleIndex)
    {
        writer.WriteUInt16(checked((ushort)bundleIndex(reference.Bundle)));
        writer.WriteUInt32(reference.LocalId);
    }

    private static SerializedValue ReadArray(PayloadReader reader, IReadOnlyList<string> bundles, int depth)
    {
        // The 1 matches the smallest possible element, a Null, which is nothing but its tag byte.
        int count = reader.ReadCount(int.MaxValue, 1);
        var items = new SerializedValue[count];
        // Elements have no index or length of their own, so they must be read in sequence; each is
        // one level deeper than the array.
        for (int i = 0; i < count; i++)
            items[i] = Read(reader, bundles, depth + 1);
        return SerializedValue.FromArray(items);
    }

    private static SerializedValue ReadRecord(PayloadReader reader, IReadOnlyList<string> bundles, int depth)
    {
        int count = reader.ReadCount(int.MaxValue, 2);
        var fields = new SerializedField[count];
        for (int i = 0; i < count; i++)
        {
            // The name precedes its value in the stream, so it has to be read before the recursive
            // call. Names are neither compared nor sorted here; fields keep their stored order.
            string name = reader.ReadString8();
            fields[i] = new SerializedField(name, Read(reader, bundles, depth + 1));
        }
        return SerializedValue.FromRecord(fields);
    }
}
