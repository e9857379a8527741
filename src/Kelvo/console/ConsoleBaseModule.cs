namespace Ombrel.Console;

/// <summary>The base of the console's manager classes; it adds nothing of its own.</summary>
public abstract class ConsoleBaseModule
{
}
