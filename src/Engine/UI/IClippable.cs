namespace Engine;

/// <summary>A graphic a rectangle mask clips: it is told the clip rectangle (in its root canvas's space) and whether it is culled.</summary>
public interface IClippable
{
    SceneObject SceneObject { get; }

    RectTransform RectTransform { get; }

    /// <summary>Find the rectangle mask above again (the hierarchy changed).</summary>
    void RecalculateClipping();

    /// <summary>Cull when the clip rectangle is invalid or misses the graphic.</summary>
    void Cull(Rect clipRect, bool validRect);

    void SetClipRect(Rect clipRect, bool validRect);

    void SetClipSoftness(System.Numerics.Vector2 softness);
}
