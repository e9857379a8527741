namespace Engine;

/// <summary>The kinds of value a serialised field can hold; the numbers are the stored tags.</summary>
public enum SerializedValueKind : byte
{
    Null = 0,
    Bool = 1,
    Int = 2,
    Float = 3,
    Double = 4,
    String = 5,
    Vector2 = 6,
    Vector3 = 7,
    Vector4 = 8,
    Quaternion = 9,
    Color = 10,
    Color32 = 11,
    Rect = 12,
    Array = 13,
    Record = 14,
    ObjectReference = 15,
    AssetReference = 16,
    Bytes = 17,
}
