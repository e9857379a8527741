namespace MapTools;

/// <summary>A design file that cannot be read or says something the tools cannot build.</summary>
public sealed class DesignException : Exception
{
    public DesignException(string message) : base(message)
    {
    }
}
