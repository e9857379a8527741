/*
 * Tests the settings helper that sits on top of the Preferences store. Values go to the store
 * under fixed keys, unless hooks in KelvoConfig take over the integer reads and writes. Booleans
 * are stored as integers, so they follow those hooks too.
 */
using Engine;
using TestSupport;

namespace Kelvo.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class PlayerPrefsHelperTests : IDisposable
{
    private readonly FrameworkScope m_Scope = new();

    public void Dispose() => m_Scope.Dispose();

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void ABoolIsTrueOnlyForTheStoredOne(int stored, bool expected)
    {
        Preferences.SetInt("flag", stored);
        // The default is the opposite of the expected value, so falling back to it cannot pass. A
        // stored 2, for example, must give false although the default is true.
        Assert.Equal(expected, PlayerPrefsHelper.GetBool("flag", !expected));
    }

    [Fact]
    public void MissingKeysGiveTheDefaultAndShortcutsUseTheirKeys()
    {
        Assert.True(PlayerPrefsHelper.GetBool("absent", true));
        // Nothing is stored yet, so the given 0.5 comes back; the 0.25 set next is then read
        // straight from the store to check the key.
        Assert.Equal(0.5f, PlayerPrefsHelper.GetMusicVolume(0.5f));
        PlayerPrefsHelper.SetMusicVolume(0.25f);
        PlayerPrefsHelper.SetVoiceMute(true);
        PlayerPrefsHelper.SetLanguage("ar");
        Assert.Equal(0.25f, Preferences.GetFloat("KEY_MUSIC_VOLUME"));
        Assert.Equal(1, Preferences.GetInt("KEY_VOICE_MUTE"));
        Assert.Equal("ar", Preferences.GetString("KEY_LANGUAGE"));
    }

    [Fact]
    public void HooksReplaceTheStoreButSaveStillFlushesIt()
    {
        var hooked = new Dictionary<string, int>();
        KelvoConfig.WXGetIntPrefsFunc = (key, fallback) => hooked.TryGetValue(key, out int v) ? v : fallback;
        KelvoConfig.WXSetIntPrefsFunc = (key, value) => hooked[key] = value;
        PlayerPrefsHelper.SetBool("b", true);
        PlayerPrefsHelper.SetInt("i", 7);
        Assert.Equal(new Dictionary<string, int> { ["b"] = 1, ["i"] = 7 }, hooked);
        // With a hook in place the store is bypassed completely, not written as well.
        Assert.False(Preferences.HasKey("b"));
        Assert.True(PlayerPrefsHelper.GetBool("b", false));
        Assert.Equal(7, PlayerPrefsHelper.GetInt("i", 0));

        // Written to the store directly, past the hooks, so finding it in the file shows that Save
        // reaches the store even while hooks are set.
        Preferences.SetString("kept", "yes");
        PlayerPrefsHelper.Save();
        Assert.Contains("kept", File.ReadAllText(Preferences.FilePath!));
    }
}
