using System.Globalization;
using System.Text;
using Engine;

namespace Kelvo;

/// <summary>
/// The request address of the web translation service for a text: its single-translation endpoint with
/// the request token its web client computes. Nothing is sent here; the scripts fetch the address. The
/// service's base address and the two parameters of its token routine belong to the service, which may
/// change them, so they are settings the host fills in. The text itself is never written to the log.
/// </summary>
public static class GoogleUtil
{
    public const string PATH = "/translate_a/single";

    private const string MixStep = "+-a^+6";
    private const string MixFinal = "+-3^+b+-f";

    /// <summary>Scheme and host of the service, without a trailing "/".</summary>
    public static string ServiceUrl { get; set; } = string.Empty;

    /// <summary>The token routine's first parameter (the accumulator's start and the second number's mask).</summary>
    public static long TokenKey { get; set; }

    /// <summary>The token routine's second parameter (mixed in after the bytes).</summary>
    public static long TokenSalt { get; set; }

    /// <summary>The address that asks the service to translate <paramref name="translateContent"/> into <paramref name="toLanguage"/>.</summary>
    public static string TranslateGoogle(string translateContent, string toLanguage)
    {
        string text = translateContent ?? string.Empty;
        string encoded = Uri.EscapeDataString(text);
        string token = GetTK(text);
        if (ServiceUrl.Length == 0)
            Log.Warning("[Translate] no service address is set; the request address has no host");
        string url = string.Concat(ServiceUrl.TrimEnd('/'), PATH,
            "?source=btn&dt=t&tsel=0&ssel=0&q=", encoded,
            "&oe=UTF-8&tk=", token,
            "&tl=", Uri.EscapeDataString(toLanguage ?? string.Empty),
            "&kc=0&client=t&sl=auto&ie=UTF-8");
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Translate] request for {0} characters into {1}", text.Length, toLanguage));
        return url;
    }

    /// <summary>The request token of a text: two decimal numbers joined by ".".</summary>
    public static string GetTK(string a)
    {
        long accumulator = TokenKey;
        foreach (byte value in Utf8(a ?? string.Empty))
            accumulator = Mix(accumulator + value, MixStep);
        accumulator = Mix(accumulator, MixFinal);
        accumulator = ToInt32(accumulator) ^ ToInt32(TokenSalt);
        if (accumulator < 0)
            accumulator = (accumulator & 2147483647) + 2147483648L;
        accumulator %= 1000000;
        return accumulator.ToString(CultureInfo.InvariantCulture) + "." + (ToInt32(accumulator) ^ ToInt32(TokenKey)).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The text's bytes as the web client counts them: UTF-8, with a surrogate pair as one 4-byte sequence
    /// and a lone surrogate encoded as the 3-byte sequence of its own code.
    /// </summary>
    private static List<byte> Utf8(string text)
    {
        var bytes = new List<byte>(text.Length * 3);
        for (int i = 0; i < text.Length; i++)
        {
            int code = text[i];
            if (code < 0x80)
            {
                bytes.Add((byte)code);
                continue;
            }
            if (code < 0x800)
            {
                bytes.Add((byte)((code >> 6) | 0xC0));
            }
            else
            {
                if ((code & 0xFC00) == 0xD800 && i + 1 < text.Length && (text[i + 1] & 0xFC00) == 0xDC00)
                {
                    code = 0x10000 + ((code & 0x3FF) << 10) + (text[++i] & 0x3FF);
                    bytes.Add((byte)((code >> 18) | 0xF0));
                    bytes.Add((byte)(((code >> 12) & 0x3F) | 0x80));
                }
                else
                {
                    bytes.Add((byte)((code >> 12) | 0xE0));
                }
                bytes.Add((byte)(((code >> 6) & 0x3F) | 0x80));
            }
            bytes.Add((byte)((code & 0x3F) | 0x80));
        }
        return bytes;
    }

    /// <summary>Applies the shift-and-add (or xor) steps a program such as "+-a^+6" describes, in 32-bit arithmetic.</summary>
    private static long Mix(long a, string program)
    {
        for (int c = 0; c < program.Length - 2; c += 3)
        {
            char digit = program[c + 2];
            int shift = digit >= 'a' ? digit - 87 : digit - '0';
            long d = program[c + 1] == '+' ? (long)((uint)ToInt32(a) >> shift) : ToInt32(a) << shift;
            a = program[c] == '+' ? ToInt32(a + d) : ToInt32(a) ^ ToInt32(d);
        }
        return a;
    }

    private static int ToInt32(long value) => unchecked((int)value);
}
