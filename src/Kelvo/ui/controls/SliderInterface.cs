using Engine;

namespace Kelvo.UI;

/// <summary>What the tweens use of a slider: its value in [0, 1] (the framework's slider implements it).</summary>
public interface SliderInterface
{
    SceneObject SceneObject { get; }

    float GetValue();

    void SetValue(float value);
}
