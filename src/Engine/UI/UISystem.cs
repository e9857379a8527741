namespace Engine;

/// <summary>The UI's part of the frame: event dispatch after input is polled, the canvas update (layout, clipping, graphics) in the canvas phase.</summary>
internal static class UISystem
{
    public static void Attach(EngineLoop loop)
    {
        loop.DispatchInput += EventSystem.DispatchCurrent;
        loop.UpdateCanvases += CanvasUpdateRegistry.PerformUpdate;
        RenderPipeline.Overlay += GuiSystem.Frame;
    }

    public static void Reset()
    {
        CanvasUpdateRegistry.Reset();
        GraphicRegistry.Reset();
        ClipperRegistry.Reset();
        StencilMaterial.ClearAll();
        EventSystem.ResetRegistry();
        BaseRaycaster.ResetRegistry();
        Collider.ResetRegistry();
        Selectable.ResetRegistry();
        GuiSystem.Reset();
        TouchScreenKeyboard.Reset();
        InputMethod.Reset();
    }
}
