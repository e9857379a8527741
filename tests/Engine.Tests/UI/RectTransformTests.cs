/*
 * Pins down the arithmetic that links anchors, pivot, size, offsets and positions of a UI
 * rectangle. The tests set some of these properties and read the others back at once, without
 * stepping the engine, so derived values must be current as soon as a setter or a parent's change
 * returns.
 */
using System.Numerics;
using Engine.Tests.Primitives;
using TestSupport;

namespace Engine.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class RectTransformTests : IDisposable
{
    private readonly EngineScope m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    /// <summary>
    /// Has no parent rectangle to stretch against, so the size delta is the size itself.
    /// </summary>
    private static RectTransform Parent(float width, float height, Vector2 pivot)
    {
        var parent = (RectTransform)SceneObject.CreateUI("parent").Transform;
        parent.Pivot = pivot;
        parent.SizeDelta = new Vector2(width, height);
        return parent;
    }

    [Fact]
    public void RectIsRelativeToThePivotAndOffsetsFollowFromSizeAndPivot()
    {
        var rect = (RectTransform)SceneObject.CreateUI("r").Transform;
        rect.Pivot = new Vector2(0.25f, 1f);
        rect.SizeDelta = new Vector2(200, 100);
        rect.AnchoredPosition = new Vector2(10, 20);

        // The rectangle starts at minus pivot times size: -0.25 * 200 = -50 and -1 * 100 = -100.
        // Adding the anchored position (10, 20) gives the minimum offset (-40, -80), and adding
        // the size to that gives the maximum offset (160, 20).
        Assert.Equal(new Rect(-50, -100, 200, 100), rect.Rect);
        Assert.Equal(new Vector2(-40, -80), rect.OffsetMin);
        Assert.Equal(new Vector2(160, 20), rect.OffsetMax);
    }

    [Fact]
    public void StretchedChildFollowsItsParentsRectangle()
    {
        var parent = Parent(400, 300, new Vector2(0.5f, 0.5f));
        var child = (RectTransform)SceneObject.CreateUI("child", parent).Transform;
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);

        // Width is 400 - 10 - 30 and height 300 - 20 - 40. The child runs from -190 to 170 across
        // the centred parent, so its middle lies at -10.
        Assert.Equal(new Vector2(360, 240), child.Rect.Size);
        Assert.Equal(new Vector3(-10, -10, 0), child.LocalPosition);

        parent.SizeDelta = new Vector2(600, 300);
        Assert.Equal(new Vector2(560, 240), child.Rect.Size);
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
    }

    [Fact]
    public void SettingTheLocalPositionMovesTheAnchoredPosition()
    {
        var parent = Parent(100, 100, Vector2.Zero);
        var child = (RectTransform)SceneObject.CreateUI("child", parent).Transform;
        child.AnchorMin = child.AnchorMax = Vector2.One;
        child.LocalPosition = new Vector3(90, 80, 5);
        // The anchor sits at the parent's top-right corner, (100, 100), so 90 - 100 = -10 and 80 -
        // 100 = -20; z has no anchor and passes through.
        Assert.Equal(new Vector2(-10, -20), child.AnchoredPosition);
        Assert.Equal(new Vector3(-10, -20, 5), child.AnchoredPosition3D);
    }

    [Fact]
    public void WorldCornersRunBottomLeftTopLeftTopRightBottomRightUnderScaleAndRotation()
    {
        var parent = Parent(100, 100, new Vector2(0.5f, 0.5f));
        parent.LocalPosition = new Vector3(100, 100, 0);
        parent.LocalScale = new Vector3(2, 2, 1);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        var child = (RectTransform)SceneObject.CreateUI("child", parent).Transform;
        child.SizeDelta = new Vector2(20, 10);

        var corners = child.GetWorldCorners();
        // Corner (-10, -5) is scaled to (-20, -10), turned by 90 degrees to (10, -20), then moved
        // by (100, 100).
        QuatTests.AssertClose(new Vector3(110, 80, 0), corners[0]);
        QuatTests.AssertClose(new Vector3(90, 80, 0), corners[1]);
        QuatTests.AssertClose(new Vector3(90, 120, 0), corners[2]);
        QuatTests.AssertClose(new Vector3(110, 120, 0), corners[3]);
    }

    [Fact]
    public void InsetFromAParentEdgeAnchorsToThatEdge()
    {
        var parent = Parent(300, 200, new Vector2(0.5f, 0.5f));
        var child = (RectTransform)SceneObject.CreateUI("child", parent).Transform;
        child.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 10, 50);
        var corners = child.GetWorldCorners();
        // The parent's top edge is at y 100; an inset of 10 puts the child's top at 90, and its
        // height of 50 puts the bottom at 40.
        Assert.Equal(90f, corners[1].Y, 3);
        Assert.Equal(40f, corners[0].Y, 3);
    }

    [Fact]
    public void ADimensionChangeIsReportedToBehavioursOnTheObject()
    {
        var obj = SceneObject.CreateUI("watched");
        var watcher = obj.AddComponent<DimensionWatcher>();
        obj.RectTransform!.SizeDelta = new Vector2(5, 6);
        obj.RectTransform.AnchoredPosition = new Vector2(1, 1);
        // Only the size change counts; moving the rectangle must not raise a second notification.
        Assert.Equal(1, watcher.Changes);
    }

    private sealed class DimensionWatcher : Behaviour
    {
        public int Changes;
        protected override void OnRectTransformDimensionsChange() => Changes++;
    }
}
