/*
 * Casts rays along z at a square polygon collider with a square hole and checks hits, misses, hit
 * data and bounds.
 */
using System.Numerics;
using TestSupport;

namespace Engine.Tests.Input;

[Collection(EngineCollection.Name)]
public sealed class PolygonColliderTests
{
    [Fact]
    public void RaysHitInsideTheOutlinesAndMissOutsideAndInHoles()
    {
        using var engine = new EngineScope();
        var obj = new SceneObject("Shape");
        obj.Transform.Position = new Vector3(100, 0, 0);
        var collider = obj.AddComponent<PolygonCollider2D>();
        collider.SetPath(0, new[] { new Vector2(0, 0), new Vector2(10, 0), new Vector2(10, 10), new Vector2(0, 10) });
        collider.SetPath(1, new[] { new Vector2(4, 4), new Vector2(6, 4), new Vector2(6, 6), new Vector2(4, 6) });
        // Shifts both paths: the outline now spans -5 to 5 around the object and the hole, cut by
        // the second path, -1 to 1.
        collider.Offset = new Vector2(-5, -5);

        // x is relative to the object at 100. Rays start at z = -20, hence the distance of 20 to
        // its plane.
        bool Hits(float x, float y, out RaycastHit hit) => Physics.Raycast(new Ray(new Vector3(100 + x, y, -20), Vector3.UnitZ), out hit);

        Assert.True(Hits(-3, 2, out var hit));
        Assert.Equal(new Vector3(97, 2, 0), hit.Point);
        Assert.Equal(20f, hit.Distance, 4);
        Assert.Same(collider, hit.Collider);
        Assert.False(Hits(0, 0, out _));
        Assert.False(Hits(6, 0, out _));
        Assert.Equal(new Vector3(100, 0, 0), collider.Bounds.Center);
        Assert.Equal(2, collider.PathCount);
    }
}
