using System.Collections.Concurrent;
using System.Reflection;

namespace Kelvo.Network;

/// <summary>
/// Turns PACKET bodies into typed packets by command, and packets into bodies. Deserialising runs on the
/// transports' receive threads, several at once (game and chat), so every call reads with a reader of its
/// own; serialising uses one writer per thread, whose list the result is.
/// </summary>
public sealed class PacketFactory
{
    private static readonly ConcurrentDictionary<int, Func<Packet>> m_StampToTypeMap = new();

    [ThreadStatic]
    private static PacketWriter? writer;

    private static readonly PacketFactory m_Instance = new();

    private PacketFactory()
    {
    }

    public static PacketFactory Instance => m_Instance;

    /// <summary>Registers the packet type of a command; false (and an error line) for a command already registered.</summary>
    public static bool RegisterResponse<T>(int cmd) where T : Packet, new() => Register(cmd, typeof(T), static () => new T());

    /// <summary>
    /// Registers the packet type of a command, a <see cref="Packet"/> with a public parameterless
    /// constructor; false (and an error line) for another type or a command already registered.
    /// </summary>
    public static bool RegisterResponse(int cmd, Type type)
    {
        var constructor = typeof(Packet).IsAssignableFrom(type) && !type.IsAbstract ? type.GetConstructor(Type.EmptyTypes) : null;
        if (constructor == null)
        {
            KDebug.LogError("PacketFactory: {0} is not a packet type with a parameterless constructor (command {1})", type.FullName, cmd);
            return false;
        }
        return Register(cmd, type, () => (Packet)constructor.Invoke(null));
    }

    /// <summary>
    /// The packet's bytes, in this thread's writer: valid until the next call on the same thread. An
    /// absent packet gives null.
    /// </summary>
    public static List<byte>? Serialize(Packet? packet)
    {
        if (packet == null)
            return null;
        var threadWriter = writer ??= new PacketWriter();
        threadWriter.Init();
        packet.WriteTo(threadWriter);
        return threadWriter.GetBytes();
    }

    /// <summary>
    /// A new packet of the type registered for the command, read from the bytes; null for absent or empty
    /// bytes. An unregistered command, or a packet that reads past its bytes, throws; the decoder logs it.
    /// </summary>
    public static Packet? Deserialize(int cmd, byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0)
            return null;
        if (!m_StampToTypeMap.TryGetValue(cmd, out var create))
            throw new KeyNotFoundException($"no packet type is registered for command {cmd}");
        var packet = create();
        var reader = new PacketReader();
        reader.InitBytes(bytes);
        packet.ReadFrom(reader);
        return packet;
    }

    private static bool Register(int cmd, Type type, Func<Packet> create)
    {
        if (m_StampToTypeMap.TryAdd(cmd, create))
            return true;
        KDebug.LogError("PacketFactory: command {0} is already registered; {1} ignored", cmd, type.FullName);
        return false;
    }
}
