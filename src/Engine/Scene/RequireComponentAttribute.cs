namespace Engine;

/// <summary>Adding a component of the marked type first adds the named components when they are missing.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute : Attribute
{
    public RequireComponentAttribute(Type required)
    {
        Required = required;
    }

    public Type Required { get; }
}
