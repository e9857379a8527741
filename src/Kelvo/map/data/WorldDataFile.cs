using System.Buffers.Binary;
using Kelvo.Module;
using Kelvo.Network;

namespace Kelvo.Map;

/// <summary>
/// The world data files tree.gd, hill.gd and water.gd, written and read with the big-endian value codec: a
/// signed 32-bit record count, then per record an unsigned 8-bit type, the grid point's x and y times ten
/// as signed 16-bit values and, for trees only, an unsigned 8-bit scale. Readers give the records as one
/// flat array (four values a tree, three a hill or water item); a file whose length does not match its
/// count, or that is missing, gives an error line and an empty array, never part of the records.
/// </summary>
public static class WorldDataFile
{
    /// <summary>The file module's root of the world data (the update store first, then the package).</summary>
    public const string ROOT = "world_data";

    public const string TREE_FILE = "tree.gd";
    public const string HILL_FILE = "hill.gd";
    public const string WATER_FILE = "water.gd";

    public const int TREE_FIELDS = 4;
    public const int ITEM_FIELDS = 3;

    private const int COUNT_BYTES = 4;
    private const int TREE_BYTES = 6;
    private const int ITEM_BYTES = 5;

    public static byte[] WriteTrees(IReadOnlyCollection<WorldTree> trees)
    {
        var writer = new PacketWriter();
        writer.Write(trees.Count);
        foreach (var tree in trees)
        {
            writer.Write(tree.Type);
            writer.Write(tree.X);
            writer.Write(tree.Y);
            writer.Write(tree.Scale);
        }
        return writer.GetBytes().ToArray();
    }

    public static byte[] WriteItems(IReadOnlyCollection<WorldItem> items)
    {
        var writer = new PacketWriter();
        writer.Write(items.Count);
        foreach (var item in items)
        {
            writer.Write(item.Type);
            writer.Write(item.X);
            writer.Write(item.Y);
        }
        return writer.GetBytes().ToArray();
    }

    /// <summary>type, x, y, scale for every tree of the file's bytes.</summary>
    public static int[] ReadTrees(byte[]? bytes, string fileName = TREE_FILE)
    {
        if (!TryReadCount(bytes, TREE_BYTES, fileName, out var reader, out int count))
            return Array.Empty<int>();
        var values = new int[count * TREE_FIELDS];
        for (int i = 0; i < values.Length; i += TREE_FIELDS)
        {
            values[i] = reader.ReadByte();
            values[i + 1] = reader.ReadShort();
            values[i + 2] = reader.ReadShort();
            values[i + 3] = reader.ReadByte();
        }
        return values;
    }

    /// <summary>type, x, y for every hill or water item of the file's bytes.</summary>
    public static int[] ReadItems(byte[]? bytes, string fileName)
    {
        if (!TryReadCount(bytes, ITEM_BYTES, fileName, out var reader, out int count))
            return Array.Empty<int>();
        var values = new int[count * ITEM_FIELDS];
        for (int i = 0; i < values.Length; i += ITEM_FIELDS)
        {
            values[i] = reader.ReadByte();
            values[i + 1] = reader.ReadShort();
            values[i + 2] = reader.ReadShort();
        }
        return values;
    }

    /// <summary>The bytes of a world data file through the file module: the update store's copy, else the package's.</summary>
    public static byte[]? ReadFile(string fileName) => FileModule.Instance?.ReadFileBytes(ROOT, fileName);

    public static int[] ReadTreeFile() => ReadTrees(ReadFile(TREE_FILE));

    public static int[] ReadHillFile() => ReadItems(ReadFile(HILL_FILE), HILL_FILE);

    public static int[] ReadWaterFile() => ReadItems(ReadFile(WATER_FILE), WATER_FILE);

    /// <summary>What is wrong with the bytes of a world data file of that name; none when they hold exactly their count's records.</summary>
    public static string? Check(string fileName, byte[]? bytes) => fileName switch
    {
        TREE_FILE => Problem(bytes, TREE_BYTES),
        HILL_FILE or WATER_FILE => Problem(bytes, ITEM_BYTES),
        _ => $"'{fileName}' is not one of {TREE_FILE}, {HILL_FILE} and {WATER_FILE}",
    };

    /// <summary>Reads the record count and checks that exactly that many records follow it.</summary>
    private static bool TryReadCount(byte[]? bytes, int recordBytes, string fileName, out PacketReader reader, out int count)
    {
        reader = new PacketReader();
        count = 0;
        if (Problem(bytes, recordBytes) is { } problem)
        {
            KDebug.LogError($"World data {fileName}: {problem}; nothing is read.");
            return false;
        }
        reader.InitBytes(bytes);
        count = reader.ReadInt();
        return true;
    }

    private static string? Problem(byte[]? bytes, int recordBytes)
    {
        if (bytes == null)
            return "the file is missing";
        if (bytes.Length < COUNT_BYTES)
            return $"{bytes.Length} bytes are too few for the record count";
        int count = BinaryPrimitives.ReadInt32BigEndian(bytes);
        if (count < 0 || COUNT_BYTES + (long)count * recordBytes != bytes.Length)
            return $"{count} records of {recordBytes} bytes do not match the file's {bytes.Length} bytes";
        return null;
    }
}
