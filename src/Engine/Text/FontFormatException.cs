namespace Engine;

/// <summary>A font file whose structure does not hold together; raised and caught inside the font readers only.</summary>
internal sealed class FontFormatException : Exception
{
    public FontFormatException(string message) : base(message)
    {
    }
}
