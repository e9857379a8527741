/*
 * Checks that a video player with a target texture copies its current frame into it, using a
 * graphics device that records draws.
 */
using Engine;
using TestSupport;

namespace Engine.Tests.Video;

[Collection(EngineCollection.Name)]
public sealed class VideoTargetTests
{
    [Fact]
    public void A_shown_frame_is_drawn_into_the_target_render_texture()
    {
        var device = new RecordingGraphicsDevice();
        using var engine = new EngineScope(backend: new EngineBackend { Graphics = device });
        var player = new SceneObject("Video").AddComponent<VideoPlayer>();
        var target = new RenderTexture(8, 8);
        player.TargetTexture = target;
        player.Clip = VideoClipFile.TryRead(Engine.Tests.Assets.TestAssets.Clip(3), "Clip", out var clip, out _) ? clip! : null;
        player.Prepare();
        engine.Step();

        // The recording device keeps a frame's draws from its start; a seek blits at once.
        player.Frame = 2;

        // Single throws on none or several matches, so the seek must have led to exactly one draw
        // into the target.
        var blit = device.Draws.Single(d => d.Target == target);
        Assert.Same(player.Texture, blit.Texture);
    }

}
