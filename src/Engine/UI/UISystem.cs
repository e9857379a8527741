namespace Engine;

/// <summary>The UI's part of the frame: the canvas update (layout, clipping, graphics) in the loop's canvas phase.</summary>
internal static class UISystem
{
    public static void Attach(EngineLoop loop) => loop.UpdateCanvases += CanvasUpdateRegistry.PerformUpdate;

    public static void Reset()
    {
        CanvasUpdateRegistry.Reset();
        GraphicRegistry.Reset();
        ClipperRegistry.Reset();
        StencilMaterial.ClearAll();
    }
}
