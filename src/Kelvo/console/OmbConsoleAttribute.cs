namespace Ombrel.Console;

/// <summary>Names a class for the console; the console itself does not read it.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class OmbConsoleAttribute : Attribute
{
    public OmbConsoleAttribute(string name)
    {
        this.name = name;
    }

    public string name { get; }
}
