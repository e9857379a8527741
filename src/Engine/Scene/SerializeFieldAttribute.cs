namespace Engine;

/// <summary>
/// Marks a non-public field as part of a component's saved state: it is copied by
/// <see cref="EngineObject.Instantiate{T}"/> and written into bundles. Public fields are saved unless
/// marked <see cref="NonSerializedAttribute"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
