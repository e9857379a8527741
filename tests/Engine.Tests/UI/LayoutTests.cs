/*
 * Tests the layout groups, the content size fitter and the size queries of LayoutUtility. Tests
 * build a group with the Group and Child helpers, then run layout in one of two ways:
 * ForceRebuildLayoutImmediate applies it at once, while stepping the fixture lets the canvas
 * update pick up the change. Results are mostly read through Box, which measures from the parent's
 * top left corner, so expected positions grow to the right and downwards.
 */
using System.Numerics;
using TestSupport;

namespace Engine.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class LayoutTests : IDisposable
{
    private readonly UiFixture m_Ui = new();

    public void Dispose() => m_Ui.Dispose();

    /// <summary>A child's box as (left, top, width, height) from its parent's top-left corner.</summary>
    private static (float Left, float Top, float Width, float Height) Box(RectTransform child)
    {
        var parent = (RectTransform)child.Parent!;
        var r = child.Rect;
        // Rectangles are relative to each transform's own origin, so the child's local position is
        // added before comparing edges. Y grows upwards, so the distance from the top is the
        // parent's upper edge minus the child's. Rounding to three decimals allows exact
        // comparison. The parent must be a RectTransform.
        float left = child.LocalPosition.X + r.XMin - parent.Rect.XMin;
        float top = parent.Rect.YMax - (child.LocalPosition.Y + r.YMax);
        return (MathF.Round(left, 3), MathF.Round(top, 3), MathF.Round(r.Width, 3), MathF.Round(r.Height, 3));
    }

    /// <summary>
    /// Adds a child with a LayoutElement. The default of -1 leaves a value unset, so it makes no
    /// claim: a child with flexible width -1 takes no share of spare room.
    /// </summary>
    private RectTransform Child(RectTransform parent, string name, float preferredWidth = -1, float preferredHeight = -1, float flexibleWidth = -1, float minWidth = -1)
    {
        var obj = SceneObject.CreateUI(name, parent);
        var element = obj.AddComponent<LayoutElement>();
        element.PreferredWidth = preferredWidth;
        element.PreferredHeight = preferredHeight;
        element.FlexibleWidth = flexibleWidth;
        element.MinWidth = minWidth;
        return obj.RectTransform!;
    }

    private T Group<T>(float width, float height) where T : LayoutGroup => m_Ui.Add<T>("group", 0, 0, width, height);

    /// <summary>
    /// Padding and spacing take 40, minimums add up to 140 and preferred widths to 290. At 400
    /// there are 360 to fill, and the spare 70 goes to the flexible children, whole or as 35 each.
    /// At 300 the 260 left lie (260 - 140) / (290 - 140) = 0.8 of the way from minimum to
    /// preferred, so the first child gets 40 + 0.8 x 50 = 80. At 150 the minimums hold, although
    /// they need more than the 110 available.
    /// </summary>
    [Theory]
    [InlineData(400f, false, 90f, 100f, 170f)]
    [InlineData(400f, true, 90f, 135f, 135f)]
    [InlineData(300f, false, 80f, 90f, 90f)]
    [InlineData(150f, false, 40f, 50f, 50f)]
    public void AHorizontalGroupGoesFromMinimumToPreferredThenSharesTheRestByFlexibility(float width, bool flexibleSecond, float a, float b, float c)
    {
        var group = Group<HorizontalLayoutGroup>(width, 50);
        // With forced expansion off, only the flexible widths decide who shares the spare room.
        group.ChildForceExpandWidth = false;
        group.Padding = new RectOffset(10, 10, 5, 5);
        group.Spacing = 10;
        var first = Child(group.RectTransform, "a", preferredWidth: 90, minWidth: 40);
        var second = Child(group.RectTransform, "b", preferredWidth: 100, minWidth: 50, flexibleWidth: flexibleSecond ? 1 : -1);
        var third = Child(group.RectTransform, "c", preferredWidth: 100, minWidth: 50, flexibleWidth: 1);
        LayoutRebuilder.ForceRebuildLayoutImmediate(group.RectTransform);

        // The height is the group's 50 less 5 of padding above and below. Each later child starts
        // after the widths before it plus 10 of spacing each time.
        Assert.Equal((10f, 5f, a, 40f), Box(first));
        Assert.Equal((10f + a + 10f, b), (Box(second).Left, Box(second).Width));
        Assert.Equal((10f + a + b + 20f, c), (Box(third).Left, Box(third).Width));
    }

    [Fact]
    public void AVerticalGroupSkipsInactiveAndIgnoredChildrenAndFollowsSiblingOrder()
    {
        var group = Group<VerticalLayoutGroup>(100, 300);
        group.ChildForceExpandHeight = false;
        group.Spacing = 5;
        var a = Child(group.RectTransform, "a", preferredHeight: 20);
        var hidden = Child(group.RectTransform, "hidden", preferredHeight: 500);
        hidden.SceneObject.SetActive(false);
        var ignored = Child(group.RectTransform, "ignored", preferredHeight: 500);
        ignored.SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        var b = Child(group.RectTransform, "b", preferredHeight: 30);
        // Sibling order decides, not order of creation, so "b" comes out on top.
        b.SetAsFirstSibling();
        m_Ui.Step();

        Assert.Equal((0f, 0f, 100f, 30f), Box(b));
        // 30 for "b" plus one spacing of 5. A skipped child must add neither its 500 nor a
        // spacing.
        Assert.Equal((0f, 35f, 100f, 20f), Box(a));
    }

    /// <summary>
    /// A child of 20 x 50 leaves 80 x 250 free in the group. The anchor places none, half or the
    /// whole of that before the child, hence 40 and 125 in the middle.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 40f, 125f)]
    [InlineData(TextAnchor.LowerRight, 80f, 250f)]
    public void ChildAlignmentPlacesContentThatDoesNotFillTheGroup(TextAnchor alignment, float left, float top)
    {
        var group = Group<VerticalLayoutGroup>(100, 300);
        group.ChildForceExpandHeight = false;
        group.ChildForceExpandWidth = false;
        group.ChildAlignment = alignment;
        var child = Child(group.RectTransform, "a", preferredWidth: 20, preferredHeight: 50);
        LayoutRebuilder.ForceRebuildLayoutImmediate(group.RectTransform);
        Assert.Equal((left, top), (Box(child).Left, Box(child).Top));
    }

    [Fact]
    public void AGroupThatDoesNotControlSizesOnlyPositions()
    {
        var group = Group<HorizontalLayoutGroup>(500, 100);
        // Without size control the children keep their own sizes, and their widths still set the
        // positions: "b" starts where "a" ends, at 30.
        group.ChildControlWidth = false;
        group.ChildControlHeight = false;
        group.ChildForceExpandWidth = false;
        var a = SceneObject.CreateUI("a", group.Transform).RectTransform!;
        a.SizeDelta = new Vector2(30, 40);
        var b = SceneObject.CreateUI("b", group.Transform).RectTransform!;
        b.SizeDelta = new Vector2(70, 10);
        LayoutRebuilder.ForceRebuildLayoutImmediate(group.RectTransform);
        Assert.Equal((0f, 0f, 30f, 40f), Box(a));
        Assert.Equal((30f, 0f, 70f, 10f), Box(b));
    }

    /// <summary>
    /// Cells repeat every 110 across and every 60 down. Filled by rows of two, index 4 is the first
    /// cell of the third row, at 2 x 60 = 120. Filled by columns of three, it is the second cell of
    /// the second column, at 110 and 60. From the lower right, index 0 takes the last cell of the 2
    /// x 3 block, not the corner of the taller group.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, 4, 0f, 120f)]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, 4, 110f, 60f)]
    [InlineData(GridLayoutGroup.Corner.LowerRight, GridLayoutGroup.Axis.Horizontal, 0, 110f, 120f)]
    public void AGridFillsCellsFromItsStartCorner(GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis, int index, float left, float top)
    {
        var grid = Group<GridLayoutGroup>(210, 300);
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 10);
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        grid.ConstraintMode = axis == GridLayoutGroup.Axis.Horizontal ? GridLayoutGroup.Constraint.FixedColumnCount : GridLayoutGroup.Constraint.FixedRowCount;
        grid.ConstraintCount = axis == GridLayoutGroup.Axis.Horizontal ? 2 : 3;
        var cells = Enumerable.Range(0, 5).Select(i => SceneObject.CreateUI("cell" + i, grid.Transform).RectTransform!).ToArray();
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid.RectTransform);

        Assert.Equal((left, top, 100f, 50f), Box(cells[index]));
        // Five cells need two columns and three rows in each case: 2 x 100 + 10 = 210 wide and 3 x
        // 50 + 2 x 10 = 170 high.
        Assert.Equal(new Vector2(210, 170), new Vector2(LayoutUtility.GetPreferredWidth(grid.RectTransform), LayoutUtility.GetPreferredHeight(grid.RectTransform)));
    }

    /// <summary>
    /// The preferred height is 30 + 40 plus 5 of spacing, the minimum 10 + 20 + 5, and an
    /// unconstrained fitter leaves the original 300. Only the vertical fit is set, so the width
    /// stays 100.
    /// </summary>
    [Theory]
    [InlineData(ContentSizeFitter.FitMode.PreferredSize, 75f)]
    [InlineData(ContentSizeFitter.FitMode.MinSize, 35f)]
    [InlineData(ContentSizeFitter.FitMode.Unconstrained, 300f)]
    public void AFitterSizesItsObjectToTheLayoutSize(ContentSizeFitter.FitMode mode, float expectedHeight)
    {
        var group = Group<VerticalLayoutGroup>(100, 300);
        group.Spacing = 5;
        var fitter = group.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = mode;
        var a = Child(group.RectTransform, "a", preferredHeight: 30);
        a.SceneObject.GetComponent<LayoutElement>()!.MinHeight = 10;
        var b = Child(group.RectTransform, "b", preferredHeight: 40);
        b.SceneObject.GetComponent<LayoutElement>()!.MinHeight = 20;
        m_Ui.Step();

        Assert.Equal(expectedHeight, group.RectTransform.Rect.Height, 3);
        Assert.Equal(100f, group.RectTransform.Rect.Width, 3);
    }

    [Fact]
    public void AnImageReportsItsSpriteSizeAndALayoutElementOverridesIt()
    {
        var image = m_Ui.Add<Image>("img", 0, 0, 10, 10);
        image.Sprite = Sprite.Create(UiFixture.Texture(64, 32));
        Assert.Equal(64f, LayoutUtility.GetPreferredWidth(image.RectTransform));
        var element = image.SceneObject.AddComponent<LayoutElement>();
        // The override works per value: the width now comes from the element, while the height,
        // which it leaves unset, still comes from the sprite.
        element.PreferredWidth = 12;
        Assert.Equal(12f, LayoutUtility.GetPreferredWidth(image.RectTransform));
        Assert.Equal(32f, LayoutUtility.GetPreferredHeight(image.RectTransform));
    }

    [Fact]
    public void ChangingAChildRebuildsTheGroupAtTheNextCanvasUpdate()
    {
        var group = Group<VerticalLayoutGroup>(100, 300);
        group.ChildForceExpandHeight = false;
        var a = Child(group.RectTransform, "a", preferredHeight: 20);
        var b = Child(group.RectTransform, "b", preferredHeight: 20);
        m_Ui.Step();
        Assert.Equal(20f, Box(b).Top);

        // Nothing here asks for a rebuild. The setter itself has to mark the parent group, so that
        // the next step moves "b" from 20 down to 50.
        a.SceneObject.GetComponent<LayoutElement>()!.PreferredHeight = 50;
        m_Ui.Step();
        Assert.Equal(50f, Box(b).Top);
    }
}
