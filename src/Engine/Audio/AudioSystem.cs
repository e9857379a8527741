namespace Engine;

/// <summary>The sources that are playing; the frame loop advances their clocks once a frame.</summary>
internal static class AudioSystem
{
    private static readonly List<AudioSource> s_Playing = new();

    public static IAudioDevice Device => EngineLoop.Current?.Audio ?? s_Silent;

    private static readonly NullAudioDevice s_Silent = new();

    public static void Add(AudioSource source)
    {
        if (!s_Playing.Contains(source))
            s_Playing.Add(source);
    }

    public static void Remove(AudioSource source) => s_Playing.Remove(source);

    /// <summary>Advances every playing source by the frame's unscaled time (audio ignores the time scale).</summary>
    public static void Update(float unscaledDelta)
    {
        if (AudioListener.Pause)
            return;
        foreach (var source in s_Playing.ToArray())
            source.Advance(unscaledDelta);
    }

    public static void RefreshVolumes()
    {
        foreach (var source in s_Playing.ToArray())
            source.ApplyVolume();
    }

    public static void SetPaused(bool paused)
    {
        foreach (var source in s_Playing.ToArray())
            source.ApplyListenerPause(paused);
    }

    public static void Reset()
    {
        foreach (var source in s_Playing.ToArray())
            source.ReleaseVoice();
        s_Playing.Clear();
        AudioListener.Reset();
    }
}
