/*
 * Tests the real audio device on whatever machine runs it: if Open gives a silent NullAudioDevice
 * there must be one log entry about it, otherwise a short clip must play with no warning or error
 * logged.
 */
using Engine;
using Engine.Raylib;
using Engine.Tests.Assets;
using TestSupport;

namespace Engine.Tests.Audio;

[Collection(EngineCollection.Name)]
public sealed class RaylibAudioDeviceTests
{
    [Fact]
    public void Without_a_sound_card_the_device_is_silent_with_one_log_line_and_otherwise_plays_clips()
    {
        using var engine = new EngineScope();

        using var device = RaylibAudioDevice.Open();

        // Plain Log entries are left out, so info messages do not count.
        var lines = engine.Logs.Entries.Where(e => e.Type != LogType.Log).ToList();
        if (device is NullAudioDevice)
        {
            Assert.Single(lines);
            Assert.Contains("No sound device", lines[0].Message);
            return;
        }
        Assert.Empty(lines);
        var clip = AudioClip.Create("beep", TestAssets.Wav(0.1))!;
        using var voice = device.CreateVoice(clip);
        Assert.NotNull(voice);
        voice!.Play(0);
        device.Update();
        voice.Stop();
        clip.DeviceResource?.Dispose();
    }
}
