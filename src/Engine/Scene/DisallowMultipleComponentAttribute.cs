namespace Engine;

/// <summary>A scene object carries at most one component of the marked type (or of its subclasses).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class DisallowMultipleComponentAttribute : Attribute
{
}
