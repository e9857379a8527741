using System.Collections;
using System.Numerics;

namespace Engine;

/// <summary>
/// Turns the saved fields of a live object into a <see cref="SerializedValue"/> record (the writer's
/// side of <see cref="FieldBinder"/>). References to engine objects are left to
/// <paramref name="reference"/>, which knows whether the target is in the same tree or an asset.
/// </summary>
public static class FieldCapture
{
    /// <summary>The record of <paramref name="target"/>'s saved fields; values that cannot be saved are left out.</summary>
    public static SerializedValue Record(object target, Func<EngineObject, SerializedValue> reference) =>
        Record(target, reference, 0);

    private static SerializedValue Record(object target, Func<EngineObject, SerializedValue> reference, int depth)
    {
        var fields = new List<SerializedField>();
        foreach (var field in SerializedFields.Of(target.GetType()))
        {
            var value = Value(field.GetValue(target), reference, depth);
            if (value != null)
                fields.Add(new SerializedField(field.Name, value));
        }
        return SerializedValue.FromRecord(fields);
    }

    /// <summary>The saved form of one value, or null when it is not something that is saved.</summary>
    public static SerializedValue? Value(object? value, Func<EngineObject, SerializedValue> reference) => Value(value, reference, 0);

    private static SerializedValue? Value(object? value, Func<EngineObject, SerializedValue> reference, int depth)
    {
        if (depth > SerializedValueCodec.MaxDepth)
            return null;
        switch (value)
        {
            case null:
                return SerializedValue.Null;
            case EngineObject obj:
                return obj.IsDestroyed ? SerializedValue.Null : reference(obj);
            case string s:
                return SerializedValue.FromString(s);
            case bool b:
                return SerializedValue.FromBool(b);
            case float f:
                return SerializedValue.FromFloat(f);
            case double d:
                return SerializedValue.FromDouble(d);
            case Enum e:
                return SerializedValue.FromInt(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
            case sbyte or byte or short or ushort or int or uint or long or char:
                return SerializedValue.FromInt(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
            case ulong u:
                return u <= long.MaxValue ? SerializedValue.FromInt((long)u) : null;
            case Vector2 v2:
                return SerializedValue.FromVector2(v2);
            case Vector3 v3:
                return SerializedValue.FromVector3(v3);
            case Vector4 v4:
                return SerializedValue.FromVector4(v4);
            case Quaternion q:
                return SerializedValue.FromQuaternion(q);
            case Color c:
                return SerializedValue.FromColor(c);
            case Color32 c32:
                return SerializedValue.FromColor32(c32);
            case Rect r:
                return SerializedValue.FromRect(r);
            case byte[] bytes:
                return SerializedValue.FromBytes(bytes.ToArray());
            case Delegate:
                return null;
            case IList list when value.GetType().IsArray || (value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>)):
                var items = new List<SerializedValue>(list.Count);
                foreach (var item in list)
                    items.Add(Value(item, reference, depth + 1) ?? SerializedValue.Null);
                return SerializedValue.FromArray(items);
        }
        return FieldBinder.IsRecordType(value.GetType()) ? Record(value, reference, depth + 1) : null;
    }
}
