namespace Engine;

/// <summary>A bundle's bytes do not follow the format; caught where a load starts and reported as a failed load.</summary>
internal sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message) : base(message)
    {
    }
}
