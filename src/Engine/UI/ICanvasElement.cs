namespace Engine;

/// <summary>Something the canvas update rebuilds: layouts in the layout stages, graphics in the render stages.</summary>
public interface ICanvasElement
{
    Transform Transform { get; }

    void Rebuild(CanvasUpdate executing);

    void LayoutComplete();

    void GraphicUpdateComplete();

    /// <summary>True when the element is gone and must be dropped from the queues.</summary>
    bool IsDestroyed { get; }
}
