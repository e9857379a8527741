/*
 * Checks SoundModule against a real module start: clips come from a test package, and volumes and
 * mutes go through Preferences. Start builds the bundles, opens the load scope, optionally
 * supplies an audio root, and only then adds and initialises the module, because each step uses
 * the one before. The tests then call the play, pause and stop methods and read the resulting
 * AudioSource state. Playback position moves only when the scope runs a frame, so tests that
 * compare Time run frames first.
 */
using Engine;
using Kelvo.Module;
using Kelvo.Tests.Load;
using Kelvo.UI;
using TestSupport;

namespace Kelvo.Tests.Sound;

[Collection(EngineCollection.Name)]
public sealed class SoundModuleTests : IDisposable
{
    private readonly TestPackage m_Package = new();
    private LoadScope? m_Scope;

    public void Dispose()
    {
        // The scope was opened over the package, so it goes first; it is still null if Start was
        // not reached.
        m_Scope?.Dispose();
        m_Package.Dispose();
    }

    /// <summary>A framework with the load module over sound, music and voice bundles, and the sound module started.</summary>
    private SoundModule Start(bool audioRoot = true)
    {
        m_Package.Audio("sound", "click", "coin", "boom").Audio("music_theme", "theme").Audio("music_battle", "battle").Audio("voice", "hello").Build();
        m_Scope = new LoadScope(m_Package);
        if (audioRoot)
            KelvoFrame.SetAudioRoot(new SceneObject("Audio"));
        KelvoFrame.AddModule<SoundModule>();
        var sound = SoundModule.Instance!;
        sound.Init();
        return sound;
    }

    /// <summary>
    /// Gives one entry per effect source in source order, with null for an idle source, so a test
    /// can see which source a sound landed on.
    /// </summary>
    private static string?[] Playing(SoundModule sound) =>
        sound.SoundSources.Select(s => s.IsPlaying ? s.Clip?.Name : null).ToArray();

    [Fact]
    public void AFreshInstallStartsEveryChannelAtHalfVolumeUnmutedOnTheAudioRoot()
    {
        var sound = Start();
        Assert.Equal((0.5f, 0.5f, 0.5f), (sound.MusicVolume, sound.SoundVolume, sound.VoiceVolume));
        Assert.False(sound.MusicMute || sound.SoundMute || sound.VoiceMute);
        var sources = KelvoFrame.audioRoot!.GetComponents<AudioSource>();
        // Music sits at index 0 and voice at 11, which leaves the ten between them for overlapping
        // effects.
        Assert.Equal(12, sources.Length);
        Assert.Same(sound.MusicSource, sources[0]);
        Assert.Same(sound.VoiceSource, sources[11]);
        Assert.True(sound.MusicSource!.Loop);
        Assert.All(sound.SoundSources.Append(sound.VoiceSource!), s => Assert.False(s.Loop));
        Assert.All(sources, s => Assert.Equal(0.5f, s.Volume));
    }

    [Fact]
    public void VolumesAndMutesAreStoredOnlyWhenTheyChangeAndReadBackAtTheNextStart()
    {
        var sound = Start();
        // Both assignments repeat the default value, so no preference key may appear.
        sound.MusicVolume = 0.5f;
        sound.SoundMute = false;
        Assert.False(Preferences.HasKey(PlayerPrefsHelper.KEY_MUSIC_VOLUME));
        Assert.False(Preferences.HasKey(PlayerPrefsHelper.KEY_SOUND_MUTE));

        sound.MusicVolume = 0.25f;
        // An out-of-range 2 is stored as 1, while NaN is ignored: the voice volume stays 0.5 and
        // no key is written.
        sound.SoundVolume = 2f;
        sound.VoiceVolume = float.NaN;
        sound.SoundMute = true;
        Assert.Equal(0.25f, sound.MusicSource!.Volume);
        Assert.All(sound.SoundSources, s => Assert.True(s.Mute && s.Volume == 1f));
        Assert.Equal(0.5f, sound.VoiceVolume);
        Assert.False(Preferences.HasKey(PlayerPrefsHelper.KEY_VOICE_VOLUME));

        // A second module built by hand stands for the next start and has only the stored
        // preferences to read. MusicMute was never changed, so it comes back as the default false.
        var again = new SoundModule();
        again.Init();
        Assert.Equal((0.25f, 1f, true, false), (again.MusicVolume, again.SoundVolume, again.SoundMute, again.MusicMute));
    }

    [Fact]
    public void TheSameTrackGoesOnAndAStoppedOneStartsAgain()
    {
        var sound = Start();
        sound.PlayMusic("theme");
        m_Scope!.Frame(0.05f);
        m_Scope.Frame(0.03f);
        float position = sound.MusicSource!.Time;
        Assert.True(position > 0f);
        // Asking for the running track again must not rewind it, hence the unchanged position.
        sound.PlayMusic("theme");
        Assert.Equal(position, sound.MusicSource.Time);

        sound.StopMusic();
        // Stopping clears both name and clip; if the name stayed, the next PlayMusic("theme")
        // would be taken for the running track and ignored.
        Assert.Equal("", sound.LastMusicName);
        Assert.Null(sound.MusicSource.Clip);
        sound.PlayMusic("theme");
        Assert.True(sound.MusicSource.IsPlaying);
        Assert.Equal("theme", sound.MusicSource.Clip!.Name);

        sound.PlayMusic("battle");
        Assert.Equal("battle", sound.MusicSource.Clip!.Name);
    }

    [Fact]
    public void APausedTrackIsNotStoppedSoTheSameNameDoesNothing()
    {
        var sound = Start();
        sound.PlayMusic("theme");
        sound.PauseMusic();
        // A paused source is not playing, so StopMusic leaves the name in place. PlayMusic then
        // sees the same name and does nothing, and UnPauseMusic is what brings the sound back.
        sound.StopMusic();
        Assert.Equal("theme", sound.LastMusicName);
        sound.PlayMusic("theme");
        Assert.False(sound.MusicSource!.IsPlaying);
        sound.UnPauseMusic();
        Assert.True(sound.MusicSource.IsPlaying);
    }

    [Fact]
    public void TheEleventhOverlappingEffectCutsOffSourceZero()
    {
        var sound = Start();
        for (int i = 0; i < 10; i++)
            sound.PlaySound("coin", true);
        // Moving the ten coins past time zero lets the later Time check prove that source 0 was
        // really restarted.
        m_Scope!.Frame(0.02f);
        m_Scope.Frame(0.02f);
        Assert.All(sound.SoundSources, s => Assert.True(s.IsPlaying && s.Time > 0f));
        // With no source idle, the search falls back to index 0, and the next effect replaces what
        // plays there.
        Assert.Equal(0, sound.FindFreeSource());

        sound.PlaySound("boom", true);
        Assert.Equal("boom", sound.SoundSources[0].Clip!.Name);
        Assert.Equal(0f, sound.SoundSources[0].Time);
        Assert.All(sound.SoundSources.Skip(1), s => Assert.Equal("coin", s.Clip!.Name));
    }

    [Fact]
    public void AClickRestartsTheClickAlreadyPlayingAndAnEmptyNamePlaysClick()
    {
        var sound = Start();
        sound.PlaySound("coin");
        sound.PlaySound("");
        m_Scope!.Frame(0.02f);
        m_Scope.Frame(0.02f);
        Assert.Equal(new[] { "coin", "click" }, Playing(sound).Take(2));

        // The UI hook with a null name also means click. It rewinds source 1 to zero and leaves
        // source 2 idle.
        KelvoUI.PlaySoundAction!(null!);
        Assert.Equal(new[] { "coin", "click", null }, Playing(sound).Take(3));
        Assert.Equal(0f, sound.SoundSources[1].Time);

        // Passing true allows overlap, so this second click takes source 2.
        sound.PlaySound("click", true);
        Assert.Equal(new[] { "coin", "click", "click" }, Playing(sound).Take(3));
        sound.StopSound();
        Assert.All(sound.SoundSources, s => Assert.False(s.IsPlaying));
    }

    [Fact]
    public void AnUnknownEffectPlaysSilenceOnItsSourceAndVoicesAnswerTheirLength()
    {
        var sound = Start();
        // A missing clip leaves source 0 without anything to play, so it still counts as free.
        sound.PlaySound("missing", true);
        Assert.Null(sound.SoundSources[0].Clip);
        Assert.Equal(0, sound.FindFreeSource());

        Assert.Equal(0.1f, sound.PlayVoice("hello"), 3);
        Assert.True(sound.VoiceSource!.IsPlaying);
        // An absent voice returns length 0 and also silences the voice that was playing.
        Assert.Equal(0f, sound.PlayVoice("absent"));
        Assert.False(sound.VoiceSource.IsPlaying);
        sound.PlayVoice("hello");
        sound.StopVoice();
        Assert.Null(sound.VoiceSource.Clip);
    }

    [Fact]
    public void WithoutAnAudioRootTheSourcesGetTheirOwnObject()
    {
        var sound = Start(audioRoot: false);
        // The module makes its own root object, publishes it as KelvoFrame.audioRoot and logs a
        // warning.
        Assert.Equal(SoundModule.AUDIO_ROOT_NAME, KelvoFrame.audioRoot!.Name);
        Assert.Same(KelvoFrame.audioRoot, sound.MusicSource!.SceneObject);
        Assert.True(m_Scope!.Logs.Contains("no audio root", LogType.Warning));
    }
}
