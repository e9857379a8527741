using Engine;

namespace Kelvo.UI;

/// <summary>What the radar tween uses of a radar chart: the values now drawn (each 0 … 1 of the radius) and a redraw.</summary>
public interface RadarInterface
{
    SceneObject SceneObject { get; }

    /// <summary>The values now drawn; the tween replaces them each frame.</summary>
    List<float> CurrentData { get; }

    void SetVerticesDirty();
}
