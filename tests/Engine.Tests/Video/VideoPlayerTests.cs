/*
 * Exercises video playback against clips generated in memory or written to a temporary folder.
 * Every frame of a clip has its own shade of red, so reading one pixel of the player's texture
 * tells which frame is shown. The player's events are collected as strings, and time advances only
 * through explicit engine steps, which makes frame numbers and end notifications exact.
 */
using Engine;
using Engine.Tests.Assets;
using TestSupport;

namespace Engine.Tests.Video;

[Collection(EngineCollection.Name)]
public sealed class VideoPlayerTests : IDisposable
{
    private readonly EngineScope m_Engine = new();
    private readonly TempFolder m_Folder = new("video");

    public void Dispose()
    {
        // The engine goes first, so no player is still running when the folder holding its clip
        // files is disposed.
        m_Engine.Dispose();
        m_Folder.Dispose();
    }

    /// <summary>A clip of <paramref name="frames"/> frames at 10 fps whose frame i is filled with red i*20.</summary>
    private static byte[] Numbered(int frames)
    {
        var pngs = new List<byte[]>();
        for (int i = 0; i < frames; i++)
        {
            // Red is cast to a byte, so frames stay distinct only while i * 20 fits in 255, that
            // is up to i = 12.
            var pixels = new PixelBuffer(2, 2);
            for (int p = 0; p < 4; p++)
                pixels.SetPixel(p % 2, p / 2, new Color32((byte)(i * 20), 0, 0, 255));
            pngs.Add(PngFile.Encode(pixels));
        }
        return VideoClipFile.Write(2, 2, 10, pngs);
    }

    private (VideoPlayer Player, List<string> Events) Player()
    {
        var player = new SceneObject("Video").AddComponent<VideoPlayer>();
        var events = new List<string>();
        player.PrepareCompleted += p => events.Add("prepared");
        player.LoopPointReached += p => events.Add("end");
        player.ErrorReceived += (p, message) => events.Add("error: " + message);
        // Steps once with the handlers attached, before the test assigns a clip.
        m_Engine.Step();
        return (player, events);
    }

    /// <summary>
    /// Throws on a refused clip, so broken test data fails at setup and not as a playback error.
    /// </summary>
    private static VideoClip Clip(int frames) => VideoClipFile.TryRead(Numbered(frames), "Clip", out var clip, out _) ? clip! : throw new InvalidOperationException();

    [Fact]
    public void Frames_follow_engine_time_and_the_end_is_reported_once()
    {
        var (player, events) = Player();
        player.Clip = Clip(5);

        player.Play();
        Assert.False(player.IsPrepared);
        // This step only prepares the clip: playback stays at frame 0 although 0.1 s passed. After
        // it, 0.25 s at 10 fps gives frame 2, and 0.45 s is still inside the 0.5 s clip.
        m_Engine.Step(0.1f);
        Assert.Equal(new[] { "prepared" }, events);
        Assert.Equal((0L, new Color32(0, 0, 0, 255)), (player.Frame, player.Texture!.GetPixel(0, 0)));
        m_Engine.Step(0.25f);
        Assert.Equal(2, player.Frame);
        Assert.Equal(new Color32(40, 0, 0, 255), player.Texture.GetPixel(1, 1));
        m_Engine.Step(0.2f);
        Assert.True(player.IsPlaying);

        // The time reaches 0.55 s, past the end: playback stops on the last frame, 4, and does not
        // go back to the first.
        m_Engine.Step(0.1f);
        Assert.False(player.IsPlaying);
        Assert.Equal(4, player.Frame);
        Assert.Equal(new[] { "prepared", "end" }, events);
    }

    [Fact]
    public void A_looping_clip_starts_again_and_pause_holds_the_time()
    {
        var (player, events) = Player();
        player.Clip = Clip(4);
        player.IsLooping = true;
        player.Play();
        m_Engine.Step(0.1f);

        m_Engine.Step(0.45f);
        Assert.True(player.IsPlaying);
        // Four frames last 0.4 s, so the surplus of 0.45 s carries over into the next round
        // instead of restarting at zero. The paused second adds nothing, and 0.05 + 0.2 = 0.25 s
        // later shows frame 2.
        Assert.Equal(0.05, player.Time, 6);
        Assert.Equal(new[] { "prepared", "end" }, events);

        player.Pause();
        m_Engine.Step(1f);
        Assert.Equal(0.05, player.Time, 6);
        player.Play();
        m_Engine.Step(0.2f);
        Assert.Equal(2, player.Frame);
        player.Stop();
        Assert.Equal((0.0, 0L, false), (player.Time, player.Frame, player.IsPlaying));
    }

    [Fact]
    public void A_clip_file_plays_from_its_path_and_a_missing_or_damaged_file_reports_an_error()
    {
        string good = m_Folder.File("intro.kvc");
        File.WriteAllBytes(good, Numbered(3));
        string damaged = m_Folder.File("broken.kvc");
        // Keeps just the first 40 bytes, so the file exists but its content is cut short.
        File.WriteAllBytes(damaged, Numbered(3)[..40]);
        var (player, events) = Player();

        // Given as a file URI here and as a plain path below.
        player.Url = new Uri(good).AbsoluteUri;
        player.Prepare();
        Assert.True(m_Engine.Host.RunUntil(() => player.IsPrepared, 600), "the clip file was not prepared");
        Assert.Equal((3L, 10.0), (player.FrameCount, player.FrameRate));

        player.Url = damaged;
        player.Prepare();
        // Waits on the event count, since a failed preparation leaves no other sign; each attempt
        // must add one event for the next wait to work.
        Assert.True(m_Engine.Host.RunUntil(() => events.Count > 1, 600));
        player.Url = m_Folder.File("missing.kvc");
        player.Prepare();
        Assert.True(m_Engine.Host.RunUntil(() => events.Count > 2, 600));

        Assert.Equal("prepared", events[0]);
        Assert.StartsWith("error: the video", events[1]);
        Assert.StartsWith("error: the video", events[2]);
        Assert.False(player.IsPrepared);
    }

    [Fact]
    public void Seeking_by_frame_or_time_shows_that_frame()
    {
        var (player, _) = Player();
        player.Clip = Clip(6);
        player.Prepare();
        m_Engine.Step();
        int seeks = 0;
        player.SeekCompleted += _ => seeks++;

        player.Frame = 4;
        // No step lies between seeking and reading, so the setter itself must update frame and
        // texture. Time 0.15 s rounds down to frame 1, and each of the two seeks reports
        // completion once.
        Assert.Equal((4L, new Color32(80, 0, 0, 255)), (player.Frame, player.Texture!.GetPixel(0, 0)));
        player.Time = 0.15;
        Assert.Equal((1L, 2), (player.Frame, seeks));
    }

    [Theory]
    [InlineData(0, "bad magic")]
    [InlineData(16, "frame rate")]
    [InlineData(24, "does not fit")]
    public void Damaged_clip_headers_are_refused(int offset, string reason)
    {
        var bytes = Numbered(2);
        // The offset selects which part of a valid clip is overwritten: the frame rate is a double
        // at byte 16, and NaN must be refused there.
        if (offset == 16)
            BitConverter.GetBytes(double.NaN).CopyTo(bytes, 16);
        else if (offset == 24)
            BitConverter.GetBytes(50_000u).CopyTo(bytes, 24);
        else
            bytes[0] = (byte)'X';

        Assert.False(VideoClipFile.TryRead(bytes, "x", out _, out string error));
        Assert.Contains(reason, error);
    }
}
