/*
 * Runs the frame's drawing from two handlers that Attach adds to the loop: RenderFrame on the
 * render phase and an upkeep step at the end of the frame. RenderFrame passes each live camera to
 * RenderCamera, then draws the overlay canvases and raises Overlay with the screen as target.
 * RenderCamera clears, runs the world, debug-line and canvas passes into one target, and hands the
 * result to RunEffects when the camera has image effects. The current target is shared state in
 * Graphics, so the order of target changes matters throughout.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// The engine's drawing of a frame, hooked into the loop's phases when the loop starts: every enabled
/// camera by depth (world renderers, then its canvases; pre-render, post-render and image-effect
/// hooks), then overlay canvases, then the immediate-mode GUI; and the end-of-frame upkeep of the
/// render-texture pool.
/// </summary>
internal static class RenderPipeline
{

    /// <summary>Drawn after the canvases, on top of everything: the immediate-mode GUI.</summary>
    internal static event Action<IGraphicsDevice>? Overlay;

    /// <summary>
    /// Call once per loop: each call adds both handlers again, and Reset does not remove them.
    /// </summary>
    public static void Attach(EngineLoop loop)
    {
        loop.Render += RenderFrame;
        loop.EndOfFrame += () =>
        {
            // Compares with the frame stamped at release: a target released in frame 100 is kept
            // through 130 and destroyed in 131 unless taken again.
            RenderTexture.CollectIdle(Time.FrameCount);
            CanvasRenderPass.Prune();
            WorldRenderPass.Prune();
            DebugLines.EndFrame();
        };
    }

    public static void Reset()
    {
        RenderTexture.ResetPool();
        Graphics.Reset();
        Renderer.ResetRegistry();
        WorldRenderPass.Reset();
        CanvasRenderPass.Reset();
        LayerMask.ResetNames();
        DebugLines.Reset();
        // Drops all subscribers, so whoever draws here must subscribe again after a reset.
        Overlay = null;
    }

    private static void RenderFrame(IGraphicsDevice device)
    {
        Graphics.Reset();
        var cameras = ListPool<Camera>.Rent();
        Camera.GetAllCameras(cameras);
        foreach (var camera in cameras)
        {
            // Checked just before drawing, because a hook of an earlier camera can destroy or
            // disable one still in the list.
            if (!camera.IsDestroyed && camera.IsActiveAndEnabled)
                RenderCamera(camera);
        }
        ListPool<Camera>.Return(cameras);
        Graphics.SetRenderTarget(null);
        CanvasRenderPass.DrawOverlay(device);
        Overlay?.Invoke(device);
    }

    /// <summary>Draws one camera into its target (or the screen), with its hooks, and leaves the screen current.</summary>
    public static void RenderCamera(Camera camera)
    {
        var device = Graphics.Device;
        // Put back in the finally block, so a call made while another target is current returns to
        // that target, not to the screen.
        var previous = Graphics.ActiveTarget;
        var preRender = ListPool<ICameraPreRender>.Rent();
        var effects = ListPool<IImageEffect>.Rent();
        var postRender = ListPool<ICameraPostRender>.Rent();
        try
        {
            camera.GetHooks(preRender);
            foreach (var hook in preRender)
            {
                try
                {
                    hook.OnPreRender();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }

            // Read after the pre-render hooks, so a target they assign counts for this draw.
            var target = camera.TargetTexture;
            camera.GetHooks(effects);
            var size = camera.TargetSize;
            // With effects the camera draws into a pooled target they can read; otherwise straight
            // into its own, where null is the screen.
            var drawTarget = effects.Count > 0 ? RenderTexture.GetTemporary((int)size.X, (int)size.Y, 24) : target;
            Graphics.SetRenderTarget(drawTarget);
            device.SetViewport(RectInt.Covering(camera.PixelRect));
            Clear(camera, device);
            var viewProjection = camera.ViewProjectionMatrix;
            WorldRenderPass.Draw(camera, device, viewProjection);
            DebugLines.Draw(camera, device, viewProjection);
            CanvasRenderPass.DrawForCamera(camera, device, viewProjection);

            camera.GetHooks(postRender);
            // Runs before the image effects, so what a hook draws into the current target passes
            // through them too.
            foreach (var hook in postRender)
            {
                try
                {
                    hook.OnPostRender();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }

            if (effects.Count > 0)
                RunEffects(effects, drawTarget!, target);
        }
        finally
        {
            Graphics.SetRenderTarget(previous);
            ListPool<ICameraPreRender>.Return(preRender);
            ListPool<IImageEffect>.Return(effects);
            ListPool<ICameraPostRender>.Return(postRender);
        }
    }

    private static void Clear(Camera camera, IGraphicsDevice device)
    {
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                device.Clear(ClearMask.All, camera.BackgroundColor);
                break;
            case CameraClearFlags.Depth:
                // Colour is kept, so this camera draws over what the target already shows; flags
                // not listed here clear nothing.
                device.Clear(ClearMask.Depth | ClearMask.Stencil, camera.BackgroundColor);
                break;
        }
    }

    /// <summary>Each effect reads the previous output; the last writes the camera's own target.</summary>
    private static void RunEffects(List<IImageEffect> effects, RenderTexture drawn, RenderTexture? target)
    {
        var source = drawn;
        for (int i = 0; i < effects.Count; i++)
        {
            bool last = i == effects.Count - 1;
            // Three effects run drawn to A, A to B, B to target; A and B have no depth buffer.
            var destination = last ? target : RenderTexture.GetTemporary(source.Width, source.Height);
            try
            {
                effects[i].OnRenderImage(source, destination);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            // Released only after the next destination is taken, so the two never coincide; a
            // fourth effect would get A back from the pool.
            RenderTexture.ReleaseTemporary(source);
            if (!last)
                source = destination!;
        }
    }
}
