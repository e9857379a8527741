using TestSupport;

namespace Game.Tests.Window;

/// <summary>
/// Runs the demo scene program in a real window (under a virtual display when there is none): the demo
/// game against a development server of its own, the loading view's bar moving through a slow download,
/// the first-run guide over the city, fireworks, a collect's icons, the city and a building's panel, its list of
/// buildings and the ranking in Chinese, English and Arabic (mirrored) with every text in its box, the language
/// picker, the chat with another player's lines and its load-more tip pulled for older ones, the connection
/// banner while the game server drops connections, and the world map with a march under way, a territory, the
/// overview and the way back to the city, each frame checked by its pixels.
/// </summary>
public sealed class DemoSceneTests
{
    [Fact]
    public void TheCityItsGuideTheLobbyChatBannerAndWorldMapDrawInAWindow()
    {
        Assert.True(HostProcess.CanOpenWindow, "No display and no xvfb-run: install xvfb (see README).");
        using var folder = new TempFolder("demo-scene");
        var (exit, output) = WindowProgram.Run("DemoScene.dll", TimeSpan.FromMinutes(4), folder.Path);

        Assert.True(exit == 0, output);
        Assert.Contains(" 0 failed", output);
        Assert.DoesNotContain("FAIL", output);
        foreach (string shot in new[] { "update_error", "loading_update", "loading_later", "guide_collect", "guide_building", "guide_upgrade", "fireworks", "collect",
                     "city_zh", "building_panel", "city_en", "city_ar", "lobby_zh", "lobby_en", "lobby_ar", "settings", "upgrade", "chat", "banner",
                     "ranking_zh", "ranking_en", "ranking_ar", "chat_pull", "chat_history",
                     "world", "point_panel", "march", "territory", "overview", "world_left" })
            Assert.True(File.Exists(Path.Combine(folder.Path, shot + ".png")), shot + "\n" + output);
    }
}
