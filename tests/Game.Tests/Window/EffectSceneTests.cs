using TestSupport;

namespace Game.Tests.Window;

/// <summary>
/// The scene effects in a real window (the effect scene program): the hero skeleton idling, waving, looking
/// toward a finger and speaking, fireworks, a spotlight closing onto a button, a pulsing building, a particle
/// fountain with a self-animating star, and the tap effect, each checked by pixels and state across frames.
/// </summary>
public sealed class EffectSceneTests
{
    [Fact]
    public void EveryEffectMovesAndLooksRight()
    {
        Assert.True(HostProcess.CanOpenWindow, "No display and no xvfb-run: install xvfb (see README).");
        using var folder = new TempFolder("effect-scene");
        var (exit, output) = WindowProgram.Run("EffectScene.dll", TimeSpan.FromMinutes(3), folder.Path);

        Assert.True(exit == 0, output);
        Assert.Contains(" 0 failed", output);
        Assert.DoesNotContain("FAIL", output);
        foreach (string shot in new[] { "hero_idle", "hero_action", "hero_look", "fireworks_a", "spotlight_closed", "building_dim", "particles_late", "tap" })
            Assert.True(File.Exists(folder.File(shot + ".png")), shot + " was not written\n" + output);
    }
}
