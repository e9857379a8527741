/*
 * Checks the timing of AudioSource playback and the commands it sends to an audio device. Without
 * a device the position follows the stepped frames, so tests count frames of 1/60 second to know
 * where a clip stands. One test installs a RecordingAudioDevice instead and reads the calls its
 * voice received. Tests that play sound open an EngineScope before they create a source.
 */
using Engine;
using Engine.Tests.Assets;
using TestSupport;

namespace Engine.Tests.Audio;

[Collection(EngineCollection.Name)]
public sealed class AudioSourceTests
{
    private static AudioClip Clip(double seconds, string name = "Clip") => AudioClip.Create(name, TestAssets.Wav(seconds))!;

    private static AudioSource Source(AudioClip clip, bool loop = false)
    {
        var source = new SceneObject("Audio").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        return source;
    }

    [Fact]
    public void Without_a_device_a_clip_ends_after_its_length_of_engine_time()
    {
        using var engine = new EngineScope();
        var source = Source(Clip(1.0));
        // Playback must ignore the time scale: after 59 frames the position is 59/60 second, where
        // scaled time would give about a quarter of that.
        Time.TimeScale = 0.25f;

        source.Play();
        engine.RunFrames(59);
        Assert.True(source.IsPlaying);
        Assert.Equal(59 / 60f, source.Time, 3);
        // The 60th frame reaches the clip's full second, which ends playback and puts the position
        // back to 0.
        engine.Step();

        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_looping_clip_wraps_and_keeps_playing()
    {
        using var engine = new EngineScope();
        var source = Source(Clip(1.0), loop: true);

        source.Play();
        // 90 frames are 1.5 seconds, so the one-second clip wraps once and stands at 0.5.
        engine.RunFrames(90);

        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 3);
    }

    [Fact]
    public void Pause_holds_the_position_and_resume_goes_on_from_it()
    {
        using var engine = new EngineScope();
        var source = Source(Clip(1.0));
        source.Play();
        engine.RunFrames(30);

        source.Pause();
        engine.RunFrames(120);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 3);

        source.UnPause();
        // With the 30 frames before the pause this makes 59, one short of the end. The two frames
        // that follow leave a spare one for rounding.
        engine.RunFrames(29);
        Assert.True(source.IsPlaying);
        engine.RunFrames(2);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Stop_a_new_clip_and_disabling_all_end_playback()
    {
        using var engine = new EngineScope();
        var source = Source(Clip(1.0));
        source.Play();
        engine.RunFrames(10);
        source.Stop();
        Assert.Equal((false, 0f), (source.IsPlaying, source.Time));

        source.Play();
        // Assigning another clip ends playback, and Play must be called again to hear it.
        source.Clip = Clip(2.0, "Other");
        Assert.False(source.IsPlaying);

        source.Play();
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        Assert.Equal("Other", source.Clip!.Name);
    }

    [Fact]
    public void The_listener_pause_holds_every_source()
    {
        using var engine = new EngineScope();
        var a = Source(Clip(1.0));
        var b = Source(Clip(1.0));
        a.Play();
        b.Play();

        AudioListener.Pause = true;
        engine.RunFrames(120);
        AudioListener.Pause = false;
        // Only these 30 frames count, so both sources stand at 0.5 and the 120 paused frames add
        // nothing.
        engine.RunFrames(30);

        Assert.Equal((0.5f, 0.5f), (a.Time, b.Time), new ToleranceComparer());
    }

    [Fact]
    public void The_voice_gets_volume_with_mute_and_listener_applied_and_follows_the_source()
    {
        var device = new RecordingAudioDevice();
        using var engine = new EngineScope(backend: new EngineBackend { Audio = device });
        var source = Source(Clip(1.0), loop: true);
        source.Volume = 0.5f;
        AudioListener.Volume = 0.5f;

        source.Play();
        var voice = device.Voices.Single();
        // Source volume times listener volume: 0.5 * 0.5 = 0.25. Mute then sends 0 at once,
        // without a frame in between.
        Assert.Equal((0.25f, true), (voice.LastVolume, voice.Looping));
        source.Mute = true;
        Assert.Equal(0f, voice.LastVolume);
        source.Pause();
        source.UnPause();
        source.Time = 0.75f;
        source.Stop();
        source.Play();

        // Setting Time during playback reaches the device as a new play from 0.75, and Play after
        // Stop starts again at 0.
        Assert.Equal(new[] { "play 0", "pause", "resume", "play 0.75", "stop", "play 0" }, voice.Calls);
        // The same voice is used again after Stop, and it is released when the object is
        // destroyed.
        Assert.Single(device.Voices);
        EngineObject.DestroyImmediate(source.SceneObject);
        Assert.True(voice.Disposed);
    }

    [Fact]
    public void Clips_know_their_length_channels_and_rate_from_the_headers()
    {
        // The array holds 88,200 values for two channels, which makes 44,100 samples per channel
        // and one second at 44,100 Hz.
        var clip = AudioClip.Create("Music", WavFile.Encode(new short[44100 * 2], 2, 44100), AudioClipLoadType.Streaming)!;

        Assert.Equal(("Music", 2, 44100, 44100L, 1f), (clip.Name, clip.Channels, clip.Frequency, clip.Samples, clip.Length));
        Assert.Null(AudioClip.Create("Noise", new byte[] { 1, 2, 3, 4 }));
    }

    /// <summary>
    /// Compares positions to within 0.001, because adding up frame times leaves small rounding
    /// differences.
    /// </summary>
    private sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) x, (float, float) y) => Math.Abs(x.Item1 - y.Item1) < 1e-3 && Math.Abs(x.Item2 - y.Item2) < 1e-3;
        /// <summary>
        /// A constant, since two pairs that count as equal must not have different hash codes.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
