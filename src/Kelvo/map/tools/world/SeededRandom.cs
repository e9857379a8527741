namespace Kelvo.Map;

/// <summary>A small seeded generator (SplitMix64) whose sequence is the same on every runtime, so generated data is reproducible.</summary>
public sealed class SeededRandom
{
    private ulong m_State;

    public SeededRandom(ulong seed) => m_State = seed;

    /// <summary>A uniform integer in [0, bound); 0 when the bound is not positive.</summary>
    public int Next(int bound)
    {
        if (bound <= 1)
            return 0;
        return (int)(NextUInt64() % (ulong)bound);
    }

    /// <summary>A uniform 64-bit value.</summary>
    public ulong NextUInt64()
    {
        ulong z = m_State += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
