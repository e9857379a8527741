/*
 * Converts saved values into live field values by reflection. Apply goes through the saved fields
 * of a target, TryConvert picks a converter from each field's declared type, and arrays, lists and
 * records call back into TryConvert or Apply one or more levels deeper. A converter answers false
 * when the value does not fit, and its caller then reports it or puts a default in its place. The
 * problem counter is shared by all calls on one instance, so ObjectTreeBuilder's single binder per
 * tree limits the warnings for that whole tree.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// Puts saved values into fields, converting each to the field's declared type. Only declared types
/// are ever created (records, arrays, lists); a value that does not fit leaves the field as the
/// constructor made it and is reported once. Object and asset references go through resolvers.
/// </summary>
internal sealed class FieldBinder
{
    /// <summary>
    /// The twentieth problem prints the closing notice in place of its own text, so at most 19 are
    /// described.
    /// </summary>
    private const int MaxReportedProblems = 20;

    /// <summary>
    /// Asked during Apply, with no second pass, so the objects of a tree must be registered before
    /// the first field is set; ObjectTreeBuilder creates its shells first for this reason.
    /// </summary>
    private readonly Func<int, EngineObject?> m_ObjectById;
    private readonly Func<AssetReference, EngineObject?> m_Asset;
    private readonly string m_Context;
    private int m_Problems;

    public FieldBinder(Func<int, EngineObject?> objectById, Func<AssetReference, EngineObject?> asset, string context)
    {
        m_ObjectById = objectById;
        m_Asset = asset;
        m_Context = context;
    }

    /// <summary>Sets every saved field of <paramref name="target"/> that the record names.</summary>
    public void Apply(object target, SerializedValue record, int depth = 0)
    {
        // The type's fields drive the loop, not the record, so a saved name that no longer matches
        // a field is passed over without a warning.
        foreach (var field in SerializedFields.Of(target.GetType()))
        {
            var value = record.Field(field.Name);
            // A name missing from the record keeps the constructor's value. This differs from a
            // stored Null, which goes through TryConvert and clears a reference or nullable field.
            if (value == null)
                continue;
            if (TryConvert(value, field.FieldType, depth, out object? converted))
                SetField(field, target, converted);
            else
                Report($"{target.GetType().Name}.{field.Name} cannot take {value}");
        }
    }

    public bool TryConvert(SerializedValue value, Type type, int depth, out object? result)
    {
        result = null;
        // Lists and records each add a level: the fields of a record inside a list field of the
        // target are converted at depth 2. FieldCapture counts the same way against the same
        // limit, so change both together.
        if (depth > SerializedValueCodec.MaxDepth)
            return false;
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            // Success with a null result: setting null through reflection leaves the nullable
            // field without a value.
            if (value.Kind == SerializedValueKind.Null)
                return true;
            type = underlying;
        }
        // Null is a real value for a reference type but does not fit a plain value type, so an int
        // field keeps its default and the mismatch is reported.
        if (value.Kind == SerializedValueKind.Null)
            return !type.IsValueType;
        if (type == typeof(string))
            return Assign(value.Kind == SerializedValueKind.String ? value.Text : null, value.Kind == SerializedValueKind.String, out result);
        // Integers 0 and 1 are accepted as false and true; 2 is refused rather than read as true.
        if (type == typeof(bool))
            return Assign(value.Kind == SerializedValueKind.Bool ? value.Bool : value.Int != 0,
                value.Kind == SerializedValueKind.Bool || (value.Kind == SerializedValueKind.Int && value.Int is 0 or 1), out result);
        if (type.IsEnum)
            return TryEnum(value, type, out result);
        if (type.IsPrimitive)
            return TryNumber(value, type, out result);
        if (typeof(EngineObject).IsAssignableFrom(type))
            return TryReference(value, type, out result);
        // The copy keeps later edits to the field out of the saved value. A byte array field whose
        // value is an Array of numbers goes on to TryArray instead.
        if (type == typeof(byte[]) && value.Kind == SerializedValueKind.Bytes)
            return Assign(value.Bytes!.ToArray(), true, out result);
        if (type.IsArray && type.GetArrayRank() == 1)
            return TryArray(value, type.GetElementType()!, depth, out result);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return TryList(value, type, depth, out result);
        if (TryMath(value, type, out result))
            return true;
        // Math types are structs and would pass the record test too, so TryMath gets the first
        // try; what it refuses can only succeed here as a Record.
        return TryRecord(value, type, depth, out result);
    }

    private static bool Assign(object? value, bool ok, out object? result)
    {
        // Callers compute the value before the fit is known, so it may be meaningless when ok is
        // false and is dropped.
        result = ok ? value : null;
        return ok;
    }

    private static bool TryNumber(SerializedValue value, Type type, out object? result)
    {
        result = null;
        if (!value.IsNumber && value.Kind != SerializedValueKind.Bool)
            return false;
        try
        {
            // Integer targets go through ChangeType for its range check: 300 for a byte field
            // throws and is refused. A floating value must be whole, so 3.0 gives 3 while 2.5
            // leaves the result null. The 9.2e18 bound keeps the cast inside the range of long and
            // also stops infinity.
            if (type == typeof(float))
                result = (float)value.Number;
            else if (type == typeof(double))
                result = value.Number;
            else if (value.Kind is SerializedValueKind.Int or SerializedValueKind.Bool)
                result = Convert.ChangeType(value.Int, type, System.Globalization.CultureInfo.InvariantCulture);
            else if (Math.Floor(value.Number) == value.Number && Math.Abs(value.Number) < 9.2e18)
                result = Convert.ChangeType((long)value.Number, type, System.Globalization.CultureInfo.InvariantCulture);
            return result != null;
        }
        catch (Exception e) when (e is OverflowException or InvalidCastException)
        {
            return false;
        }
    }

    private static bool TryEnum(SerializedValue value, Type type, out object? result)
    {
        result = null;
        if (value.Kind == SerializedValueKind.String)
        {
            // Names match in any letter case. FieldCapture writes enums as integers, which take
            // the numeric path below.
            if (!Enum.TryParse(type, value.Text, ignoreCase: true, out result))
                return false;
            return true;
        }
        if (!TryNumber(value, Enum.GetUnderlyingType(type), out object? raw) || raw == null)
            return false;
        // The number is checked against the underlying type's range only, not against the defined
        // members, so combined flags pass.
        result = Enum.ToObject(type, raw);
        return true;
    }

    private bool TryReference(SerializedValue value, Type type, out object? result)
    {
        result = value.Kind switch
        {
            SerializedValueKind.ObjectReference => m_ObjectById(value.ObjectId),
            SerializedValueKind.AssetReference => m_Asset(value.Asset),
            _ => null,
        };
        if (value.Kind is not (SerializedValueKind.ObjectReference or SerializedValueKind.AssetReference))
            return false;
        // A wrong type is reported here, where the target's name is known. Returning true with
        // null then clears the reference and spares a second report from the caller.
        if (result != null && !type.IsInstanceOfType(result))
        {
            Report($"a reference to {result.GetType().Name} '{((EngineObject)result).Name}' does not fit a {type.Name} field");
            result = null;
        }
        return true;
    }

    private bool TryArray(SerializedValue value, Type elementType, int depth, out object? result)
    {
        result = null;
        if (value.Kind != SerializedValueKind.Array)
            return false;
        var array = Array.CreateInstance(elementType, value.Items.Count);
        for (int i = 0; i < value.Items.Count; i++)
        {
            // A bad item costs only its own slot, which keeps the element type's default: 1, "x",
            // 3 for an int array gives 1, 0, 3.
            if (TryConvert(value.Items[i], elementType, depth + 1, out object? element))
                array.SetValue(element, i);
            else
                Report($"item {i} ({value.Items[i]}) does not fit a {elementType.Name}");
        }
        result = array;
        return true;
    }

    private bool TryList(SerializedValue value, Type listType, int depth, out object? result)
    {
        result = null;
        if (value.Kind != SerializedValueKind.Array)
            return false;
        var elementType = listType.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(listType)!;
        // A placeholder is added for an item that does not fit, since leaving it out would shift
        // the later items to other indexes.
        foreach (var item in value.Items)
        {
            if (TryConvert(item, elementType, depth + 1, out object? element))
                list.Add(element);
            else
                list.Add(elementType.IsValueType ? Activator.CreateInstance(elementType) : null);
        }
        result = list;
        return true;
    }

    private static bool TryMath(SerializedValue value, Type type, out object? result)
    {
        result = null;
        if (type == typeof(Vector2) && TryComponents(value, 2, out var v2))
            result = new Vector2(v2.X, v2.Y);
        else if (type == typeof(Vector3) && TryComponents(value, 3, out var v3))
            result = new Vector3(v3.X, v3.Y, v3.Z);
        else if (type == typeof(Vector4) && TryComponents(value, 4, out var v4))
            result = v4;
        else if (type == typeof(Quaternion))
            result = ToQuaternion(value);
        else if (type == typeof(Color))
            result = ToColor(value);
        else if (type == typeof(Color32))
            result = ToColor(value) is Color c ? (Color32)c : null;
        else if (type == typeof(Rect) && TryComponents(value, 4, out var r))
            result = new Rect(r.X, r.Y, r.Z, r.W);
        // Null means either that the type is not a math type or that the value does not fit it;
        // TryConvert treats both alike.
        return result != null;
    }

    private static object? ToQuaternion(SerializedValue value)
    {
        // Four numbers are taken as x, y, z, w and normalised, so hand-written components need not
        // have unit length.
        if (value.Kind == SerializedValueKind.Quaternion || (value.Kind == SerializedValueKind.Array && value.Items.Count == 4))
            return TryComponents(value, 4, out var q) ? Quat.NormalizeSafe(new Quaternion(q.X, q.Y, q.Z, q.W)) : null;
        // Three numbers are Euler angles in degrees, the way rotations are written by hand.
        return TryComponents(value, 3, out var e) ? Quat.Euler(new Vector3(e.X, e.Y, e.Z)) : null;
    }

    private static object? ToColor(SerializedValue value)
    {
        switch (value.Kind)
        {
            case SerializedValueKind.Color:
            case SerializedValueKind.Vector4:
                return new Color(value.Vector.X, value.Vector.Y, value.Vector.Z, value.Vector.W);
            // The channels are byte-sized numbers here, so they pass through Color32 to be
            // converted and are not used directly as Color channels.
            case SerializedValueKind.Color32:
                return new Color32((byte)value.Vector.X, (byte)value.Vector.Y, (byte)value.Vector.Z, (byte)value.Vector.W).ToColor();
            case SerializedValueKind.String:
                return Color.TryParseHtml(value.Text, out var parsed) ? parsed : null;
            case SerializedValueKind.Array when value.Items.Count is 3 or 4:
                if (!TryComponents(value, value.Items.Count, out var c))
                    return null;
                // Three numbers give an opaque colour: 1, 0.5, 0 gets alpha 1.
                return new Color(c.X, c.Y, c.Z, value.Items.Count == 4 ? c.W : 1f);
            default:
                return null;
        }
    }

    /// <summary>The first <paramref name="count"/> components of a vector-like value or of an array of numbers.</summary>
    private static bool TryComponents(SerializedValue value, int count, out Vector4 result)
    {
        result = default;
        switch (value.Kind)
        {
            // A wider vector may fill a narrower type, its extra components being ignored by the
            // caller: a Vector3 fits a Vector2 field, but not the reverse. An array must have
            // exactly the wanted length.
            case SerializedValueKind.Vector2 when count <= 2:
            case SerializedValueKind.Vector3 when count <= 3:
            case SerializedValueKind.Vector4 or SerializedValueKind.Quaternion or SerializedValueKind.Color or SerializedValueKind.Rect:
                result = value.Vector;
                return true;
            case SerializedValueKind.Array when value.Items.Count == count && value.Items.All(i => i.IsNumber):
                Span<float> parts = stackalloc float[4];
                for (int i = 0; i < count; i++)
                    parts[i] = (float)value.Items[i].Number;
                result = new Vector4(parts[0], parts[1], parts[2], parts[3]);
                // Checked after the cast, because a number such as 1e39 only becomes infinite as a
                // float.
                return float.IsFinite(result.X) && float.IsFinite(result.Y) && float.IsFinite(result.Z) && float.IsFinite(result.W);
            default:
                return false;
        }
    }

    private bool TryRecord(SerializedValue value, Type type, int depth, out object? result)
    {
        result = null;
        if (value.Kind != SerializedValueKind.Record || !IsRecordType(type))
            return false;
        object? instance;
        try
        {
            // The constructor runs, so fields the record does not name keep their initial values;
            // it may be private but must take no arguments.
            instance = Activator.CreateInstance(type, nonPublic: true);
        }
        catch (Exception e) when (e is MissingMethodException or TargetInvocationException or MemberAccessException)
        {
            // A type without a usable constructor, or one whose constructor throws, refuses the
            // value and does not stop the load.
            return false;
        }
        if (instance == null)
            return false;
        // A struct is boxed in instance, so Apply writes into that same box, which becomes the
        // result. Fields that do not fit are reported one by one and do not fail the record.
        Apply(instance, value, depth + 1);
        result = instance;
        return true;
    }

    /// <summary>Plain data: a struct, or a class marked serializable, that is not an engine object or a delegate.</summary>
    internal static bool IsRecordType(Type type) =>
        !type.IsAbstract && !type.IsInterface && !typeof(Delegate).IsAssignableFrom(type) && !typeof(EngineObject).IsAssignableFrom(type) &&
        (type.IsValueType || type.IsDefined(typeof(SerializableAttribute), false));

    private static void SetField(FieldInfo field, object target, object? value)
    {
        try
        {
            field.SetValue(target, value);
        }
        catch (ArgumentException)
        {
            // A converted value that still does not fit keeps the constructor's value.
        }
    }

    private void Report(string problem)
    {
        // Counting goes on past the limit, so the equality test below holds once and the notice is
        // printed a single time.
        if (++m_Problems > MaxReportedProblems)
            return;
        Log.Warning(m_Problems == MaxReportedProblems
            ? $"{m_Context}: further field problems are not reported."
            : $"{m_Context}: {problem}; the field keeps its default.");
    }
}
