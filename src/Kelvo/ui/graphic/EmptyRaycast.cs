using Engine;

namespace Kelvo.UI;

/// <summary>An invisible graphic that catches ray casts: a tap area without anything drawn.</summary>
public class EmptyRaycast : KMaskableGraphic
{
    public EmptyRaycast()
    {
        RaycastTarget = true;
    }

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
