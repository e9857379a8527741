using System.Diagnostics;

namespace Engine;

/// <summary>
/// How long the last <see cref="Capacity"/> frames took, split into update (input, behaviours, layout)
/// and draw (rendering and presenting), in milliseconds of real time, oldest first. The engine loop
/// records every frame; reading and recording allocate nothing.
/// </summary>
public static class FrameTimes
{
    public const int Capacity = 300;

    private static readonly float[] s_Update = new float[Capacity];
    private static readonly float[] s_Draw = new float[Capacity];
    private static int s_Next;

    /// <summary>How many frames are recorded (at most <see cref="Capacity"/>).</summary>
    public static int Count { get; private set; }

    /// <summary>The update time of the <paramref name="index"/>-th recorded frame, oldest first.</summary>
    public static float UpdateMs(int index) => s_Update[Slot(index)];

    public static float DrawMs(int index) => s_Draw[Slot(index)];

    /// <summary>The longest update plus draw time recorded.</summary>
    public static float MaxTotalMs()
    {
        float max = 0f;
        for (int i = 0; i < Count; i++)
            max = MathF.Max(max, s_Update[i] + s_Draw[i]);
        return max;
    }

    internal static void Record(long start, long drawStart, long end)
    {
        s_Update[s_Next] = Milliseconds(drawStart - start);
        s_Draw[s_Next] = Milliseconds(end - drawStart);
        s_Next = (s_Next + 1) % Capacity;
        Count = Math.Min(Capacity, Count + 1);
    }

    internal static void Reset()
    {
        s_Next = 0;
        Count = 0;
    }

    private static int Slot(int index) => (s_Next - Count + Math.Clamp(index, 0, Capacity - 1) + Capacity) % Capacity;

    private static float Milliseconds(long ticks) => (float)(ticks * 1000.0 / Stopwatch.Frequency);
}
