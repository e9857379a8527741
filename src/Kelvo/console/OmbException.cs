namespace Ombrel.Console;

/// <summary>A programming error in the console's set-up, such as a page registered twice.</summary>
public sealed class OmbException : Exception
{
    public OmbException(string message) : base(message)
    {
    }
}
