using Engine;

namespace Kelvo.UI;

/// <summary>What the press tween uses of a button: tinting its target and extra graphics at once.</summary>
public interface ColorGroupInterface
{
    SceneObject SceneObject { get; }

    void SetRenderColorGroup(Color color);
}
