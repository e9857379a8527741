using System.Numerics;

namespace Engine;

/// <summary>
/// A saved value, independent of the C# type it came from or will go to: what bundles store for a
/// field. Loading converts it to the field's declared type, so a writer does not need the type
/// (the packer can describe a component it cannot reference) and a reader never instantiates a
/// type named by the data.
/// </summary>
public sealed class SerializedValue
{
    public static readonly SerializedValue Null = new(SerializedValueKind.Null);

    private static readonly IReadOnlyList<SerializedValue> s_NoItems = Array.Empty<SerializedValue>();
    private static readonly IReadOnlyList<SerializedField> s_NoFields = Array.Empty<SerializedField>();

    private SerializedValue(SerializedValueKind kind)
    {
        Kind = kind;
    }

    public SerializedValueKind Kind { get; }

    public bool Bool { get; private init; }

    public long Int { get; private init; }

    /// <summary>The number of a Float, Double or Int value.</summary>
    public double Number { get; private init; }

    public string? Text { get; private init; }

    /// <summary>The components of vectors, quaternions and colours; a rect as (x, y, width, height); Color32 as bytes 0..255.</summary>
    public Vector4 Vector { get; private init; }

    public byte[]? Bytes { get; private init; }

    public IReadOnlyList<SerializedValue> Items { get; private init; } = s_NoItems;

    public IReadOnlyList<SerializedField> Fields { get; private init; } = s_NoFields;

    /// <summary>For an object reference, the id of the target in its tree.</summary>
    public int ObjectId { get; private init; }

    public AssetReference Asset { get; private init; }

    public bool IsNumber => Kind is SerializedValueKind.Int or SerializedValueKind.Float or SerializedValueKind.Double;

    public static SerializedValue FromBool(bool value) => new(SerializedValueKind.Bool) { Bool = value, Int = value ? 1 : 0, Number = value ? 1 : 0 };
    public static SerializedValue FromInt(long value) => new(SerializedValueKind.Int) { Int = value, Number = value };
    public static SerializedValue FromFloat(float value) => new(SerializedValueKind.Float) { Number = value };
    public static SerializedValue FromDouble(double value) => new(SerializedValueKind.Double) { Number = value };
    public static SerializedValue FromString(string? value) => value == null ? Null : new(SerializedValueKind.String) { Text = value };
    public static SerializedValue FromVector2(Vector2 v) => new(SerializedValueKind.Vector2) { Vector = new Vector4(v, 0, 0) };
    public static SerializedValue FromVector3(Vector3 v) => new(SerializedValueKind.Vector3) { Vector = new Vector4(v, 0) };
    public static SerializedValue FromVector4(Vector4 v) => new(SerializedValueKind.Vector4) { Vector = v };
    public static SerializedValue FromQuaternion(Quaternion q) => new(SerializedValueKind.Quaternion) { Vector = new Vector4(q.X, q.Y, q.Z, q.W) };
    public static SerializedValue FromColor(Color c) => new(SerializedValueKind.Color) { Vector = c.ToVector4() };
    public static SerializedValue FromColor32(Color32 c) => new(SerializedValueKind.Color32) { Vector = new Vector4(c.R, c.G, c.B, c.A) };
    public static SerializedValue FromRect(Rect r) => new(SerializedValueKind.Rect) { Vector = new Vector4(r.X, r.Y, r.Width, r.Height) };
    public static SerializedValue FromBytes(byte[] bytes) => new(SerializedValueKind.Bytes) { Bytes = bytes };
    public static SerializedValue FromArray(IEnumerable<SerializedValue> items) => new(SerializedValueKind.Array) { Items = items.ToArray() };
    public static SerializedValue FromRecord(IEnumerable<SerializedField> fields) => new(SerializedValueKind.Record) { Fields = fields.ToArray() };

    /// <summary>A reference to the object or component with that id in the same tree.</summary>
    public static SerializedValue FromObject(int id) => new(SerializedValueKind.ObjectReference) { ObjectId = id };

    public static SerializedValue FromAsset(AssetReference asset) => new(SerializedValueKind.AssetReference) { Asset = asset };

    /// <summary>The field of a record with that name, or null.</summary>
    public SerializedValue? Field(string name)
    {
        foreach (var field in Fields)
        {
            if (field.Name == name)
                return field.Value;
        }
        return null;
    }

    public override string ToString() => Kind switch
    {
        SerializedValueKind.Null => "null",
        SerializedValueKind.Bool => Bool ? "true" : "false",
        SerializedValueKind.Int => Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
        SerializedValueKind.Float or SerializedValueKind.Double => Number.ToString(System.Globalization.CultureInfo.InvariantCulture),
        SerializedValueKind.String => $"\"{Text}\"",
        SerializedValueKind.Array => $"[{Items.Count} items]",
        SerializedValueKind.Record => $"{{{string.Join(", ", Fields.Select(f => f.Name))}}}",
        SerializedValueKind.ObjectReference => $"object #{ObjectId}",
        SerializedValueKind.AssetReference => $"asset {Asset}",
        SerializedValueKind.Bytes => $"{Bytes!.Length} bytes",
        _ => $"{Kind} {Vector}",
    };
}
