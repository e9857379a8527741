using TestSupport;

namespace Game.Tests.Window;

/// <summary>
/// Runs the demo scene program in a real window (under a virtual display when there is none): the demo
/// game against a development server of its own, the loading view's bar moving through a slow download,
/// its lobby and ranking in Chinese, English and Arabic (mirrored), the language picker, the chat with
/// another player's lines and its load-more tip pulled for older ones, the connection banner while the
/// game server drops connections, and the world map with a march under way, a territory and the overview,
/// each frame checked by its pixels.
/// </summary>
public sealed class DemoSceneTests
{
    [Fact]
    public void TheLobbyChatBannerAndWorldMapDrawInAWindow()
    {
        Assert.True(HostProcess.CanOpenWindow, "No display and no xvfb-run: install xvfb (see README).");
        using var folder = new TempFolder("demo-scene");
        var (exit, output) = WindowProgram.Run("DemoScene.dll", TimeSpan.FromMinutes(4), folder.Path);

        Assert.True(exit == 0, output);
        Assert.Contains(" 0 failed", output);
        Assert.DoesNotContain("FAIL", output);
        foreach (string shot in new[] { "update_error", "loading_update", "loading_later", "lobby_zh", "lobby_en", "lobby_ar", "settings", "upgrade", "chat", "banner", "ranking_zh", "ranking_en", "ranking_ar", "chat_pull", "chat_history", "world", "point_panel", "march", "territory", "overview" })
            Assert.True(File.Exists(Path.Combine(folder.Path, shot + ".png")), shot + "\n" + output);
    }
}
