namespace Engine;

/// <summary>
/// The engine's drawing of a frame, hooked into the loop's phases when the loop starts: cameras by
/// depth, then overlay canvases, then the immediate-mode GUI; and the end-of-frame upkeep of the
/// render-texture pool.
/// </summary>
internal static class RenderPipeline
{
    public static void Attach(EngineLoop loop)
    {
        loop.EndOfFrame += () => RenderTexture.CollectIdle(Time.FrameCount);
    }

    public static void Reset()
    {
        RenderTexture.ResetPool();
        Graphics.Reset();
    }
}
