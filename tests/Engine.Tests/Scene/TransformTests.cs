/*
 * Checks how a Transform combines with its parents, changes parent, orders and finds its children,
 * aims at a point and refuses bad input. Expected vectors are worked out by hand and compared
 * through QuatTests.AssertClose, because rotations leave rounding errors. Exact comparison is kept
 * for values that should come back untouched. Each test builds its own small hierarchy inside a
 * fresh EngineScope, which also captures the log.
 */
using System.Numerics;
using Engine.Tests.Primitives;
using TestSupport;

namespace Engine.Tests.Scene;

[Collection(EngineCollection.Name)]
public sealed class TransformTests : IDisposable
{
    private readonly EngineScope m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    [Fact]
    public void WorldPlacementComposesParentScaleRotationAndPosition()
    {
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);

        // Scale comes first, then rotation, then position: (0, 0, 1) doubles to (0, 0, 2), the 90
        // degree yaw turns it to (2, 0, 0), and the parent's position makes it (12, 0, 0).
        QuatTests.AssertClose(new Vector3(12, 0, 0), child.Position);
        QuatTests.AssertClose(new Vector3(1, 0, 0), child.Forward);
        QuatTests.AssertClose(new Vector3(2, 2, 2), child.LossyScale);
        // The child's own position maps back to its local origin, so adding (0, 0, 1) to both
        // sides leaves the inverse transform as the only thing tested.
        QuatTests.AssertClose(new Vector3(0, 0, 1), child.InverseTransformPoint(child.Position) + new Vector3(0, 0, 1));
    }

    [Fact]
    public void ReparentingKeepsOrDropsWorldPlacement()
    {
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(5, 5, 5);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        var kept = new SceneObject("kept").Transform;
        kept.Position = new Vector3(1, 2, 3);
        // The local placement is recalculated to cancel the parent's offset and rotation, so the
        // world position stays at (1, 2, 3).
        kept.SetParent(parent, worldPositionStays: true);
        QuatTests.AssertClose(new Vector3(1, 2, 3), kept.Position);

        var local = new SceneObject("local").Transform;
        local.Position = new Vector3(1, 2, 3);
        // Here the local values are carried over unchanged, and the world position moves with the
        // new parent.
        local.SetParent(parent, worldPositionStays: false);
        QuatTests.AssertClose(new Vector3(1, 2, 3), local.LocalPosition);
    }

    [Fact]
    public void ACycleIsRefusedAndLogged()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        b.SetParent(a);
        // b is already below a, so this would close a loop. The call is refused without an
        // exception: a stays a root and an error is logged.
        a.SetParent(b);
        Assert.Null(a.Parent);
        Assert.True(m_Engine.Logs.Contains("ancestor", LogType.Error));
    }

    [Fact]
    public void ChildrenKeepSiblingOrderAndAreFoundByNameAndPath()
    {
        var root = new SceneObject("Root").Transform;
        var names = new[] { "A", "Animation", "C" };
        foreach (var name in names)
            new SceneObject(name).Transform.SetParent(root);
        new SceneObject("Angle").Transform.SetParent(root.Find("Animation"));

        root.GetChild(2).SetAsFirstSibling();
        Assert.Equal(new[] { "C", "A", "Animation" }, root.Children.Select(c => c.Name));
        // An index past the end is clamped: with three children, 5 puts A last.
        root.Find("A")!.SetSiblingIndex(5);
        Assert.Equal(new[] { "C", "Animation", "A" }, root.Children.Select(c => c.Name));
        Assert.Equal("Angle", root.Find("Animation/Angle")!.Name);
        Assert.Null(root.Find("Animation/Missing"));
        // A Transform path starts below the transform it is called on, while the SceneObject path
        // includes the root's own name.
        Assert.Same(root.Find("Animation/Angle")!.SceneObject, SceneObject.Find("Root/Animation/Angle"));
    }

    [Fact]
    public void LookAtTurnsForwardTowardsTheTarget()
    {
        var eye = new SceneObject("eye").Transform;
        eye.Position = new Vector3(0, 10, -10);
        eye.LookAt(Vector3.Zero);
        QuatTests.AssertClose(Vector3.Normalize(new Vector3(0, -10, 10)), eye.Forward);
        // The target is 10 below and 10 ahead, so the pitch is 45 degrees; a positive X angle
        // looks down.
        QuatTests.AssertClose(new Vector3(45, 0, 0), eye.LocalEulerAngles, 1e-3f);
    }

    [Fact]
    public void NonFiniteValuesNeverReachTheTransform()
    {
        var t = new SceneObject("t").Transform;
        t.LocalPosition = new Vector3(1, 2, 3);
        // One bad component rejects the whole vector: Y and Z keep 2 and 3 instead of taking the
        // zeros.
        t.LocalPosition = new Vector3(float.NaN, 0, 0);
        t.LocalScale = new Vector3(float.PositiveInfinity);
        Assert.Equal(new Vector3(1, 2, 3), t.LocalPosition);
        Assert.Equal(Vector3.One, t.LocalScale);
    }
}
