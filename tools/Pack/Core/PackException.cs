namespace Pack;

/// <summary>A source that cannot be packed; caught per source and reported with its file name.</summary>
public sealed class PackException : Exception
{
    public PackException(string message) : base(message)
    {
    }
}
