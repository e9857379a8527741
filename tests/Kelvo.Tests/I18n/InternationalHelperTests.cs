/*
 * Checks how InternationalHelper.ReversalHierarchy mirrors a panel between left-to-right and
 * right-to-left. The constructor builds a panel with a "left" child that should flip and a "keep"
 * subtree that ltrList protects. Tests take a Layout snapshot or set known values, run the
 * reversal and compare; several run it a second time, because mirroring twice must restore the
 * start. Two comparers allow for the float rounding this brings.
 */
using System.Numerics;
using Engine;
using Kelvo.Hierarchy;
using Kelvo.UI;
using TestSupport;

namespace Kelvo.Tests.I18n;

[Collection(EngineCollection.Name)]
public sealed class InternationalHelperTests : IDisposable
{
    private readonly FrameworkScope m_Scope = new();
    private readonly NodeHierarchy m_Hierarchy;
    private readonly RectTransform m_Root;
    private readonly RectTransform m_Left;
    private readonly RectTransform m_Keep;
    private readonly RectTransform m_KeepChild;

    public InternationalHelperTests()
    {
        var root = SceneObject.CreateUI("panel", null);
        m_Hierarchy = root.AddComponent<NodeHierarchy>();
        m_Root = root.RectTransform!;
        // Anchors, pivot, position and rotation are all lopsided, so a part that was not mirrored
        // cannot pass unnoticed.
        m_Left = Place(SceneObject.CreateUI("left", root.Transform).RectTransform!, new Vector2(0f, 0.2f), new Vector2(0.3f, 0.8f), new Vector2(0f, 0.5f), new Vector2(40f, 5f), 30f);
        m_Keep = Place(SceneObject.CreateUI("keep", root.Transform).RectTransform!, new Vector2(0.1f, 0f), new Vector2(0.1f, 0f), new Vector2(0.25f, 0f), new Vector2(12f, -3f), 0f);
        m_KeepChild = Place(SceneObject.CreateUI("keepChild", m_Keep).RectTransform!, new Vector2(0f, 0f), new Vector2(0.5f, 1f), new Vector2(0f, 0.5f), new Vector2(7f, 0f), 10f);
        // Only "keep" is listed, so the unchanged "keepChild" shows that the protection covers
        // descendants.
        m_Hierarchy.ltrList = [m_Keep.SceneObject.AddComponent<LtrExport>()];
    }

    public void Dispose() => m_Scope.Dispose();

    private static RectTransform Place(RectTransform rect, Vector2 min, Vector2 max, Vector2 pivot, Vector2 position, float rotationZ)
    {
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.LocalEulerAngles = new Vector3(0f, 0f, rotationZ);
        return rect;
    }

    /// <summary>
    /// Rounding and the remainder fold angles just below a full turn onto zero: 359.9999 rounds to
    /// 360, and 360 % 360 is 0.
    /// </summary>
    private static (Vector2 Min, Vector2 Max, Vector2 Pivot, Vector2 Position, float Z) Layout(RectTransform rect) =>
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition, MathF.Round(rect.LocalEulerAngles.Z, 3) % 360f);

    [Fact]
    public void ForcedMirroringFlipsLayoutsOutsideTheLeftToRightSubtreesAndTwiceRestores()
    {
        var before = new[] { m_Root, m_Left, m_Keep, m_KeepChild }.Select(Layout).ToArray();

        InternationalHelper.ReversalHierarchy(m_Hierarchy, forceReversal: true);
        var left = Layout(m_Left);
        // The horizontal anchors swap as they mirror: the new minimum is 1 - 0.3 = 0.7 and the new
        // maximum is 1 - 0 = 1. The vertical values stay.
        Assert.Equal(new Vector2(0.7f, 0.2f), left.Min, new Vector2Comparer());
        Assert.Equal(new Vector2(1f, 0.8f), left.Max, new Vector2Comparer());
        // The pivot becomes 1 - 0 = 1, the x position changes sign and the rotation turns the
        // other way, 360 - 30 = 330.
        Assert.Equal(new Vector2(1f, 0.5f), left.Pivot, new Vector2Comparer());
        Assert.Equal(new Vector2(-40f, 5f), left.Position);
        Assert.Equal(330f, left.Z, 3);
        Assert.Equal(before[2], Layout(m_Keep));
        Assert.Equal(before[3], Layout(m_KeepChild));

        InternationalHelper.ReversalHierarchy(m_Hierarchy, forceReversal: true);
        // Compared with a tolerance, since 1 - (1 - x) need not give back exactly the same float.
        Assert.Equal(before, new[] { m_Root, m_Left, m_Keep, m_KeepChild }.Select(Layout).ToArray(), new LayoutComparer());
    }

    [Fact]
    public void NothingFlipsInALeftToRightApplicationUnlessForced()
    {
        var before = Layout(m_Left);
        // Without force the application's own direction decides, and in this scope that is
        // left-to-right.
        InternationalHelper.ReversalHierarchy(m_Hierarchy, forceReversal: false);
        Assert.Equal(before, Layout(m_Left));
    }

    [Fact]
    public void ALeftToRightHierarchyFlipsOnlyItsReversalSubtrees()
    {
        // With isLtr set the rule turns round: the tree stays as it is and only subtrees in
        // reversalList flip. ltrList is emptied because the constructor put the same "keep" object
        // in it.
        m_Hierarchy.isLtr = true;
        m_Hierarchy.ltrList = [];
        m_Hierarchy.reversalList = [m_Keep.SceneObject.AddComponent<ReversalExport>()];
        var left = Layout(m_Left);
        InternationalHelper.ReversalHierarchy(m_Hierarchy, forceReversal: true);
        Assert.Equal(left, Layout(m_Left));
        Assert.Equal(new Vector2(-12f, -3f), m_Keep.AnchoredPosition);
        // The child is not listed itself; it flips because its parent is.
        Assert.Equal(new Vector2(-7f, 0f), m_KeepChild.AnchoredPosition);
    }

    [Fact]
    public void LayoutGroupsMirrorAlignmentPaddingCornerAndHorizontalChildOrder()
    {
        var row = SceneObject.CreateUI("row", m_Root);
        var group = row.AddComponent<HorizontalLayoutGroup>();
        group.ChildAlignment = TextAnchor.MiddleLeft;
        // The arguments are left, right, top and bottom, so mirroring swaps 4 and 9 and leaves 1
        // and 2 alone.
        group.Padding = new RectOffset(4, 9, 1, 2);
        var names = new[] { "a", "b", "c" };
        foreach (var name in names)
            SceneObject.CreateUI(name, row.Transform);
        var grid = SceneObject.CreateUI("grid", m_Root).AddComponent<GridLayoutGroup>();
        grid.StartCorner = GridLayoutGroup.Corner.LowerLeft;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        var column = SceneObject.CreateUI("column", m_Root).AddComponent<VerticalLayoutGroup>();
        column.ChildAlignment = TextAnchor.LowerRight;

        InternationalHelper.ReversalHierarchy(m_Hierarchy, forceReversal: true);
        // A horizontal group places its children by sibling order, so mirroring the row means
        // reversing that order.
        Assert.Equal(new[] { "c", "b", "a" }, row.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(TextAnchor.MiddleRight, group.ChildAlignment);
        Assert.Equal((9, 4, 1, 2), (group.Padding.Left, group.Padding.Right, group.Padding.Top, group.Padding.Bottom));
        Assert.Equal(GridLayoutGroup.Corner.LowerRight, grid.StartCorner);
        // A centred alignment has no side to swap and stays, while the start corner of the same
        // grid moves from left to right.
        Assert.Equal(TextAnchor.UpperCenter, grid.ChildAlignment);
        Assert.Equal(TextAnchor.LowerLeft, column.ChildAlignment);

        InternationalHelper.ReversalHierarchy(m_Hierarchy, forceReversal: true);
        Assert.Equal(names, row.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal((TextAnchor.MiddleLeft, 4, GridLayoutGroup.Corner.LowerLeft, TextAnchor.LowerRight), (group.ChildAlignment, group.Padding.Left, grid.StartCorner, column.ChildAlignment));
    }

    [Fact]
    public void TextAlignmentsAndSliderDirectionsMirrorOutsideTheLeftToRightSubtrees()
    {
        var title = m_Left.SceneObject.AddComponent<KText>();
        title.alignment = TextAnchor.UpperLeft;
        var centred = SceneObject.CreateUI("centred", m_Root).AddComponent<KText>();
        centred.alignment = TextAnchor.LowerCenter;
        // This text sits below the protected "keep" object, so its left alignment must survive the
        // reversal.
        var kept = m_KeepChild.SceneObject.AddComponent<KText>();
        kept.alignment = TextAnchor.MiddleLeft;
        // The slider keeps its default direction, LeftToRight, which the second reversal has to
        // bring back.
        var slider = SceneObject.CreateUI("slider", m_Root).AddComponent<KSlider>();

        InternationalHelper.ReversalHierarchy(m_Hierarchy, forceReversal: true);
        Assert.Equal((TextAnchor.UpperRight, TextAnchor.LowerCenter, TextAnchor.MiddleLeft), (title.alignment, centred.alignment, kept.alignment));
        Assert.Equal(KSlider.Direction.RightToLeft, slider.direction);
        InternationalHelper.ReversalHierarchy(m_Hierarchy, forceReversal: true);
        Assert.Equal((TextAnchor.UpperLeft, KSlider.Direction.LeftToRight), (title.alignment, slider.direction));
    }

    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-5f;

        /// <summary>
        /// Values that count as equal must share a hash code, and two vectors within the tolerance
        /// could hash differently, so one constant serves them all.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    /// <summary>
    /// Applies the vector tolerance to the four positions and allows a thousandth of a degree on
    /// the angle, in line with the three decimals Layout keeps.
    /// </summary>
    private sealed class LayoutComparer : IEqualityComparer<(Vector2 Min, Vector2 Max, Vector2 Pivot, Vector2 Position, float Z)>
    {
        private static readonly Vector2Comparer s_Vectors = new();

        public bool Equals((Vector2 Min, Vector2 Max, Vector2 Pivot, Vector2 Position, float Z) a, (Vector2 Min, Vector2 Max, Vector2 Pivot, Vector2 Position, float Z) b) =>
            s_Vectors.Equals(a.Min, b.Min) && s_Vectors.Equals(a.Max, b.Max) && s_Vectors.Equals(a.Pivot, b.Pivot) && s_Vectors.Equals(a.Position, b.Position) && MathF.Abs(a.Z - b.Z) < 1e-3f;

        public int GetHashCode((Vector2 Min, Vector2 Max, Vector2 Pivot, Vector2 Position, float Z) v) => 0;
    }
}
