namespace Engine;

/// <summary>The ears of the scene: a master volume and pause over every audio source.</summary>
public sealed class AudioListener : Behaviour
{
    private static float s_Volume = 1f;
    private static bool s_Pause;

    /// <summary>The master volume, 0 to 1.</summary>
    public static float Volume
    {
        get => s_Volume;
        set
        {
            s_Volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : s_Volume;
            AudioSystem.RefreshVolumes();
        }
    }

    /// <summary>While true every source is held where it is.</summary>
    public static bool Pause
    {
        get => s_Pause;
        set
        {
            if (s_Pause == value)
                return;
            s_Pause = value;
            AudioSystem.SetPaused(value);
        }
    }

    internal static void Reset()
    {
        s_Volume = 1f;
        s_Pause = false;
    }
}
