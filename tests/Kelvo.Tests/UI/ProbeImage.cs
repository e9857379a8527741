using Engine;
using Kelvo.UI;

namespace Kelvo.Tests.UI;

/// <summary>A <see cref="KImage"/> whose mesh a test can build on demand.</summary>
public sealed class ProbeImage : KImage
{
    public List<UIVertex> Build()
    {
        var vh = new VertexHelper();
        OnPopulateMesh(vh);
        return Enumerable.Range(0, vh.CurrentVertCount).Select(vh.GetUIVertex).ToList();
    }
}
