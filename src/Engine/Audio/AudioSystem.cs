using System.Buffers;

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
        ForEachPlaying(static (source, delta) => source.Advance(delta), unscaledDelta);
    }

    public static void RefreshVolumes() => ForEachPlaying(static (source, _) => source.ApplyVolume(), 0);

    public static void SetPaused(bool paused) => ForEachPlaying(static (source, pause) => source.ApplyListenerPause(pause), paused);

    public static void Reset()
    {
        ForEachPlaying(static (source, _) => source.ReleaseVoice(), 0);
        s_Playing.Clear();
        AudioListener.Reset();
    }

    /// <summary>
    /// Visits the sources playing now. They are copied first, since a source may stop (and leave the list) while it
    /// is visited, into an array rented from the shared pool, so that a frame allocates nothing.
    /// </summary>
    private static void ForEachPlaying<T>(Action<AudioSource, T> visit, T argument)
    {
        int count = s_Playing.Count;
        if (count == 0)
            return;
        var sources = ArrayPool<AudioSource>.Shared.Rent(count);
        s_Playing.CopyTo(sources);
        try
        {
            for (int i = 0; i < count; i++)
                visit(sources[i], argument);
        }
        finally
        {
            Array.Clear(sources, 0, count);
            ArrayPool<AudioSource>.Shared.Return(sources);
        }
    }
}
