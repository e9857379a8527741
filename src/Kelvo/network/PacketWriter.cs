using System.Numerics;
using System.Text;

namespace Kelvo.Network;

/// <summary>
/// Writes values big-endian, most significant byte first. Floats are fixed point with three decimals;
/// strings, byte arrays and lists carry a signed 32-bit count before their elements.
/// </summary>
public sealed class PacketWriter
{
    public const byte TRUE = 1;
    public const byte FALSE = 0;

    /// <summary>Scale of the fixed-point floats.</summary>
    public const float FLOAT_SCALE = 1000f;

    private readonly List<byte> byteList = new();

    /// <summary>Clears what was written.</summary>
    public void Init() => byteList.Clear();

    /// <summary>The bytes written so far: the writer's own list, not a copy.</summary>
    public List<byte> GetBytes() => byteList;

    public void Write(byte value) => byteList.Add(value);

    public void Write(bool value) => byteList.Add(value ? TRUE : FALSE);

    public void Write(short value) => WriteBigEndian((ushort)value, 2);

    public void Write(ushort value) => WriteBigEndian(value, 2);

    public void Write(int value) => WriteBigEndian((uint)value, 4);

    public void Write(uint value) => WriteBigEndian(value, 4);

    public void Write(long value) => WriteBigEndian((ulong)value, 8);

    /// <summary>Writes the value times 1000, truncated toward zero and clamped to the signed 32-bit range.</summary>
    public void Write(float value) => Write(ToFixedPoint(value));

    /// <summary>Writes the UTF-8 byte count, then the bytes; an absent string is written as empty.</summary>
    public void Write(string? value)
    {
        byte[] bytes = value == null ? Array.Empty<byte>() : Encoding.UTF8.GetBytes(value);
        Write(bytes);
    }

    /// <summary>Writes the count, then the bytes; an absent array is written as empty.</summary>
    public void Write(byte[]? value)
    {
        value ??= Array.Empty<byte>();
        Write(value.Length);
        byteList.AddRange(value);
    }

    /// <summary>Writes the count, then each value; an absent list is written as empty.</summary>
    public void Write(List<long>? value)
    {
        Write(value?.Count ?? 0);
        if (value == null)
            return;
        foreach (long item in value)
            Write(item);
    }

    public void Write(Vector3 value)
    {
        Write(value.X);
        Write(value.Y);
        Write(value.Z);
    }

    public void Write(Quaternion value)
    {
        Write(value.X);
        Write(value.Y);
        Write(value.Z);
        Write(value.W);
    }

    /// <summary>
    /// The fixed-point form of a float: value times 1000 (in single precision), truncated toward zero.
    /// Values beyond the signed 32-bit range are clamped to its ends rather than wrapped; NaN gives 0.
    /// </summary>
    public static int ToFixedPoint(float value)
    {
        float scaled = value * FLOAT_SCALE;
        if (float.IsNaN(scaled))
            return 0;
        // 2^31 is exactly representable as a float; every float below it converts without overflow.
        if (scaled >= 2147483648f)
            return int.MaxValue;
        if (scaled <= -2147483648f)
            return int.MinValue;
        return (int)scaled;
    }

    private void WriteBigEndian(ulong value, int size)
    {
        for (int shift = (size - 1) * 8; shift >= 0; shift -= 8)
            byteList.Add((byte)(value >> shift));
    }
}
