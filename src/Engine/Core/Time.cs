namespace Engine;

/// <summary>Frame timing, fed by the engine loop from its clock.</summary>
public static class Time
{
    private static float s_TimeScale = 1f;
    private static IClock s_Clock = new SystemClock();
    private static double s_StartTime = s_Clock.Now;

    /// <summary>Scaled seconds the current frame advanced, capped at <see cref="MaximumDeltaTime"/>.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Seconds the current frame advanced, ignoring the time scale.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>The longest scaled step one frame may take, so a hitch does not teleport the game.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    public static float TimeScale
    {
        get => s_TimeScale;
        set => s_TimeScale = float.IsFinite(value) && value >= 0f ? value : s_TimeScale;
    }

    /// <summary>Scaled seconds since the loop began.</summary>
    public static float TimeSinceStart => (float)TimeAsDouble;

    public static double TimeAsDouble { get; private set; }

    /// <summary>Unscaled seconds since the loop began, advanced per frame.</summary>
    public static float UnscaledTime => (float)UnscaledTimeAsDouble;

    public static double UnscaledTimeAsDouble { get; private set; }

    /// <summary>Real seconds since start-up, read from the clock at the moment of the call.</summary>
    public static float RealtimeSinceStartup => (float)RealtimeSinceStartupAsDouble;

    public static double RealtimeSinceStartupAsDouble => s_Clock.Now - s_StartTime;

    public static int FrameCount { get; private set; }

    internal static void UseClock(IClock clock)
    {
        s_Clock = clock;
        s_StartTime = clock.Now;
    }

    internal static void BeginFrame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f)
            unscaledDelta = 0f;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = MathF.Min(unscaledDelta, MaximumDeltaTime) * s_TimeScale;
        UnscaledTimeAsDouble += unscaledDelta;
        TimeAsDouble += DeltaTime;
        FrameCount++;
    }

    internal static void Reset()
    {
        s_TimeScale = 1f;
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        TimeAsDouble = 0;
        UnscaledTimeAsDouble = 0;
        FrameCount = 0;
        MaximumDeltaTime = 1f / 3f;
        UseClock(new SystemClock());
    }
}
