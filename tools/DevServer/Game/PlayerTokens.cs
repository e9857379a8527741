using System.Security.Cryptography;
using System.Text;

namespace DevServer;

/// <summary>
/// The secret that binds a name to its player: 128 random bits, given to the client once (when the
/// login made the player) and kept by the server only as its SHA-256, compared in constant time.
/// </summary>
internal static class PlayerTokens
{
    /// <summary>Longer than any token this server gives: such a request is refused before it is hashed.</summary>
    private const int MAX_LENGTH = 256;

    public static string New() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

    public static string HashOf(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public static bool Matches(string hash, string? token) =>
        token is { Length: > 0 and <= MAX_LENGTH } && CryptographicOperations.FixedTimeEquals(Convert.FromHexString(hash), SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>Whether a saved value can be a hash of ours: 64 hexadecimal digits.</summary>
    public static bool IsHash(string? text) => text is { Length: 64 } && text.All(char.IsAsciiHexDigit);
}
