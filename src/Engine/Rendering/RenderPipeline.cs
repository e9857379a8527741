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
    private static readonly List<ICameraPreRender> s_PreRender = new();
    private static readonly List<ICameraPostRender> s_PostRender = new();
    private static readonly List<IImageEffect> s_Effects = new();

    /// <summary>Drawn after the canvases, on top of everything: the immediate-mode GUI.</summary>
    internal static event Action<IGraphicsDevice>? Overlay;

    public static void Attach(EngineLoop loop)
    {
        loop.Render += RenderFrame;
        loop.EndOfFrame += () =>
        {
            RenderTexture.CollectIdle(Time.FrameCount);
            CanvasRenderPass.Prune();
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
        Overlay = null;
    }

    private static void RenderFrame(IGraphicsDevice device)
    {
        Graphics.Reset();
        foreach (var camera in Camera.AllCameras)
        {
            if (!camera.IsDestroyed && camera.IsActiveAndEnabled)
                RenderCamera(camera);
        }
        Graphics.SetRenderTarget(null);
        CanvasRenderPass.DrawOverlay(device);
        Overlay?.Invoke(device);
    }

    /// <summary>Draws one camera into its target (or the screen), with its hooks, and leaves the screen current.</summary>
    public static void RenderCamera(Camera camera)
    {
        var device = Graphics.Device;
        var previous = Graphics.ActiveTarget;
        try
        {
            s_PreRender.Clear();
            camera.GetHooks(s_PreRender);
            foreach (var hook in s_PreRender.ToArray())
                Guard(hook.OnPreRender);

            var target = camera.TargetTexture;
            s_Effects.Clear();
            camera.GetHooks(s_Effects);
            var effects = s_Effects.ToArray();
            var size = camera.TargetSize;
            var drawTarget = effects.Length > 0 ? RenderTexture.GetTemporary((int)size.X, (int)size.Y, 24) : target;
            Graphics.SetRenderTarget(drawTarget);
            device.SetViewport(RectInt.Covering(camera.PixelRect));
            Clear(camera, device);
            var viewProjection = camera.ViewProjectionMatrix;
            WorldRenderPass.Draw(camera, device, viewProjection);
            CanvasRenderPass.DrawForCamera(camera, device, viewProjection);

            s_PostRender.Clear();
            camera.GetHooks(s_PostRender);
            foreach (var hook in s_PostRender.ToArray())
                Guard(hook.OnPostRender);

            if (effects.Length > 0)
                RunEffects(effects, drawTarget!, target);
        }
        finally
        {
            Graphics.SetRenderTarget(previous);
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
                device.Clear(ClearMask.Depth | ClearMask.Stencil, camera.BackgroundColor);
                break;
        }
    }

    /// <summary>Each effect reads the previous output; the last writes the camera's own target.</summary>
    private static void RunEffects(IImageEffect[] effects, RenderTexture drawn, RenderTexture? target)
    {
        var source = drawn;
        for (int i = 0; i < effects.Length; i++)
        {
            bool last = i == effects.Length - 1;
            var destination = last ? target : RenderTexture.GetTemporary(source.Width, source.Height);
            var effect = effects[i];
            var input = source;
            Guard(() => effect.OnRenderImage(input, destination));
            RenderTexture.ReleaseTemporary(source);
            if (!last)
                source = destination!;
        }
    }

    private static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
