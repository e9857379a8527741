namespace Engine;

/// <summary>The stages of the canvas update: three of layout, then two of graphics.</summary>
public enum CanvasUpdate
{
    Prelayout = 0,
    Layout = 1,
    PostLayout = 2,
    PreRender = 3,
    LatePreRender = 4,
}
