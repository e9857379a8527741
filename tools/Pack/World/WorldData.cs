/*
 * Generate fills the three files one after another from a single random sequence and a single set
 * of occupied cells. Items picks a random cell, rejects it if it is near the centre or taken,
 * claims its footprint, and writes the accepted items once the loop is over. The output therefore
 * depends on the order of the files and of the random draws: changing the number of trees also
 * moves hills and waters, even with the same seed.
 */
using System.Buffers.Binary;
using System.Text.Json;

namespace Pack;

/// <summary>
/// Generates the world data files tree.gd, hill.gd and water.gd from settings ("world.json"):
/// { "seed": 7, "trees": 1200, "hills": 160, "waters": 90, "treeTypes": 4, "hillTypes": 3, "waterTypes": 2 }.
/// Items are scattered over the 640 × 960 grid without overlapping, away from the centre where the
/// capital stands. Big-endian: i32 count, then per item u8 type, i16 x × 10, i16 y × 10 (and for
/// trees u8 scale × 2.5).
/// </summary>
public static class WorldData
{
    public const int GridWidth = 640;
    public const int GridHeight = 960;
    private const int KeepClearRadius = 40;

    public static IReadOnlyDictionary<string, byte[]> Generate(JsonElement settings)
    {
        var random = new Xorshift((uint)settings.Int("seed", 7));
        var occupied = new HashSet<int>();
        // The initialiser runs in the order written, so trees claim cells before hills and hills
        // before waters; the sorting affects only enumeration.
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["tree.gd"] = Items(random, occupied, settings.Int("trees", 1200), settings.Int("treeTypes", 4), 1, 1, withScale: true),
            ["hill.gd"] = Items(random, occupied, settings.Int("hills", 160), settings.Int("hillTypes", 3), 3, 3, withScale: false),
            ["water.gd"] = Items(random, occupied, settings.Int("waters", 90), settings.Int("waterTypes", 2), 2, 2, withScale: false),
        };
        return files;
    }

    private static byte[] Items(Xorshift random, HashSet<int> occupied, int count, int types, int width, int height, bool withScale)
    {
        if (count is < 0 or > 100_000 || types is < 1 or > 255)
            throw new PackException("world item counts must be 0..100000 and types 1..255");
        var output = new MemoryStream();
        var placed = new List<(byte Type, short X, short Y, byte Scale)>();
        // Fifty tries per requested item bound the loop when free cells run out, so fewer items
        // than asked for may be placed.
        for (int attempt = 0; placed.Count < count && attempt < count * 50; attempt++)
        {
            // Subtracting the footprint keeps the whole item inside the grid, since x and y are
            // its lowest cell.
            int x = random.Next(GridWidth - width), y = random.Next(GridHeight - height);
            if (NearCentre(x, y) || !Free(occupied, x, y, width, height))
                continue;
            for (int i = 0; i < width; i++)
            {
                // A cell's key is x * 10000 + y, unique because y stays below 10000: cell (12, 34)
                // is 120034.
                for (int j = 0; j < height; j++)
                    occupied.Add((x + i) * 10000 + y + j);
            }
            // One offset serves both axes: with 0.5, cell (12, 34) is stored as 125 and 345. The
            // largest values stay below 9600 and fit a short.
            float jitter = random.Next(10) / 10f;
            // The cast truncates 7.5, 10 and 12.5 to 7, 10 and 12. The draw happens even for files
            // without a scale, so it always advances the sequence.
            byte scale = (byte)(2.5f * (3 + random.Next(3)));
            placed.Add(((byte)random.Next(types), (short)((x + jitter) * 10), (short)((y + jitter) * 10), scale));
        }
        Span<byte> number = stackalloc byte[4];
        // The count written is the number placed, which a reader needs to find the end of the
        // items.
        BinaryPrimitives.WriteInt32BigEndian(number, placed.Count);
        output.Write(number);
        foreach (var item in placed)
        {
            output.WriteByte(item.Type);
            BinaryPrimitives.WriteInt16BigEndian(number, item.X);
            output.Write(number[..2]);
            BinaryPrimitives.WriteInt16BigEndian(number, item.Y);
            output.Write(number[..2]);
            if (withScale)
                output.WriteByte(item.Scale);
        }
        return output.ToArray();
    }

    /// <summary>
    /// Both distances must be under 40, so the barred square covers x 281 to 359 and y 441 to 519.
    /// </summary>
    private static bool NearCentre(int x, int y) =>
        Math.Abs(x - GridWidth / 2) < KeepClearRadius && Math.Abs(y - GridHeight / 2) < KeepClearRadius;

    private static bool Free(HashSet<int> occupied, int x, int y, int width, int height)
    {
        for (int i = 0; i < width; i++)
        {
            for (int j = 0; j < height; j++)
            {
                if (occupied.Contains((x + i) * 10000 + y + j))
                    return false;
            }
        }
        return true;
    }

    /// <summary>A small fixed generator, so the files are the same on every runtime.</summary>
    private sealed class Xorshift
    {
        private uint m_State;

        /// <summary>
        /// Zero is replaced because shifts and XORs would keep a zero state at zero forever.
        /// </summary>
        public Xorshift(uint seed) => m_State = seed == 0 ? 0x9E3779B9 : seed;

        public int Next(int bound)
        {
            m_State ^= m_State << 13;
            m_State ^= m_State >> 17;
            m_State ^= m_State << 5;
            // The result lies in 0 to bound - 1; a bound of zero or less counts as 1 and gives 0,
            // though the state still advances.
            return (int)(m_State % (uint)Math.Max(1, bound));
        }
    }
}
