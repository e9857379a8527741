namespace Kelvo.Scripting;

/// <summary>
/// A schema, encoding or decoding failure inside the "pb" library. It never leaves the library: the
/// library function that was called answers nil and the message.
/// </summary>
internal sealed class PbException : Exception
{
    public PbException(string message) : base(message)
    {
    }
}
