/*
 * Checks KScrollRect: rubber band, spring back, glide, release area, recycling of item views and
 * nested views. View builds a view 1000 units high with its content pinned to the top, so
 * ContentPosition.Y runs from 0 at the start to the content height minus 1000 at the end. Loop
 * tests add items, then call Step, InitLoop and SetLoopMax in that order before MoveDistance
 * recycles anything. Pull and Release hand pointer events straight to the component, while the
 * scene's Drag and Press simulate input. Springs and glides advance as the scene steps or runs.
 */
using System.Numerics;
using Engine;
using Kelvo.Tests.Controls;
using Kelvo.Tests.UI;
using Kelvo.UI;
using TestSupport;

namespace Kelvo.Tests.Scroll;

[Collection(EngineCollection.Name)]
public sealed class ScrollRectTests : IDisposable
{
    private readonly ControlScene m_Scene = new();

    /// <summary>
    /// A localised label reads as its key in brackets, so a test can tell which key was used.
    /// </summary>
    public ScrollRectTests() => KelvoUI.RegisterGetI18nLabelAction(key => "[" + key + "]");

    public void Dispose() => m_Scene.Dispose();

    /// <summary>A vertical view 300 × 1000 at the screen's lower-left corner, its content hung from the top.</summary>
    private KScrollRect View(float contentHeight, float contentWidth = 300f, float viewWidth = 300f)
    {
        var scroll = m_Scene.Add<KScrollRect>("Scroll", 0, 0, viewWidth, 1000);
        scroll.SceneObject.AddComponent<EmptyRaycast>();
        var content = m_Scene.Object("Content", 0, 0, contentWidth, contentHeight, scroll.Transform, new Vector2(0f, 1f)).RectTransform!;
        // Anchored to the view's upper-left corner, so scrolling towards the end raises Y.
        content.AnchorMin = content.AnchorMax = new Vector2(0f, 1f);
        content.AnchoredPosition = Vector2.Zero;
        scroll.m_Content = content;
        return scroll;
    }

    private ProbeText Label(KScrollRect scroll)
    {
        var label = m_Scene.Add<ProbeText>("Release", 0, 0, 300, 50, scroll.m_Content!);
        label.font = ProbeText.TestFont;
        scroll.m_ReleaseText = label;
        return label;
    }

    private List<RectTransform> Items(KScrollRect scroll, int count, float width = 300f, float height = 200f)
    {
        var items = new List<RectTransform>();
        for (int i = 0; i < count; i++)
            items.Add(m_Scene.Object("Item" + (i + 1), 0, 0, width, height, scroll.m_Content!).RectTransform!);
        return items;
    }

    /// <summary>A drag that pulls the content up by <paramref name="amount"/> (held for a second frame, as a finger would).</summary>
    private void Pull(KScrollRect scroll, float amount)
    {
        var start = new Vector2(150, 500);
        scroll.OnBeginDrag(m_Scene.Pointer(start));
        scroll.OnDrag(m_Scene.Pointer(start + new Vector2(0, amount)));
        scroll.OnDrag(m_Scene.Pointer(start + new Vector2(0, amount)));
    }

    private void Release(KScrollRect scroll)
    {
        var pointer = m_Scene.Pointer(new Vector2(150, 500));
        // Pointer up comes before the end of the drag; a tap, which has no drag, sends only the
        // first.
        scroll.OnPointerUp(pointer);
        scroll.OnEndDrag(pointer);
    }

    [Fact]
    public void TheRubberBandDisplacesContentPulledPastAnEdgeByLessThanThePull()
    {
        // The displacement is the same in both directions, and a view of size 0 gives 0.
        Assert.Equal(52.13f, KScrollRect.RubberDelta(100f, 1000f), 2);
        Assert.Equal(-52.13f, KScrollRect.RubberDelta(-100f, 1000f), 2);
        Assert.Equal(0f, KScrollRect.RubberDelta(100f, 0f));
        var scroll = View(2000f);
        m_Scene.Step();
        // True means that the content is past an edge: it goes from 0 to -52.13. The next move
        // takes it to about 148, inside the range 0 to 1000, and returns false.
        Assert.True(scroll.MoveDistance(new Vector2(0f, -100f)));
        Assert.Equal(-52.13f, scroll.ContentPosition.Y, 2);
        Assert.False(scroll.MoveDistance(new Vector2(0f, 200f)));
    }

    [Fact]
    public void AReleaseOutOfBoundsSpringsBackInAtenthOfASecondWithoutInertia()
    {
        var scroll = View(2000f);
        m_Scene.Step();
        scroll.MoveDistance(new Vector2(0f, -100f));
        Release(scroll);
        m_Scene.Step();
        Assert.False(scroll.Inertia);
        // Halfway through the tenth of a second the content must be on its way, and after 0.11
        // seconds back at the edge.
        m_Scene.Run(0.05f);
        Assert.InRange(scroll.ContentPosition.Y, -40f, -10f);
        m_Scene.Run(0.06f);
        Assert.Equal(0f, scroll.ContentPosition.Y, 3);
    }

    /// <summary>
    /// The glide is five times the last move, capped at half the 1000-unit view: 20 gives 100,
    /// while 400 would give 2000 and is cut to 500. Starting at 2000 in a range of 5000 keeps the
    /// glide clear of both edges.
    /// </summary>
    [Theory]
    [InlineData(20f, 100f)]
    [InlineData(400f, 500f)]
    public void AReleaseInsideTheBoundsGlidesFiveTimesTheLastMoveAtMostHalfTheView(float lastMove, float glide)
    {
        var scroll = View(6000f);
        m_Scene.Step();
        scroll.ContentPosition = new Vector2(0f, 2000f);
        scroll.OnBeginDrag(m_Scene.Pointer(new Vector2(150, 500)));
        scroll.OnDrag(m_Scene.Pointer(new Vector2(150, 500 + lastMove)));
        Release(scroll);
        m_Scene.Run(3f);
        // The drag itself has already moved the content by lastMove, so that is taken off first.
        // The glide may stop up to 1 unit short.
        Assert.InRange(scroll.ContentPosition.Y - 2000f - lastMove, glide - 1f, glide);
        Assert.False(scroll.Inertia);
    }

    [Fact]
    public void ATapThatStopsAFlingDoesNotStartItAgain()
    {
        var scroll = View(6000f);
        m_Scene.Step();
        scroll.ContentPosition = new Vector2(0f, 2000f);
        scroll.OnBeginDrag(m_Scene.Pointer(new Vector2(150, 500)));
        scroll.OnDrag(m_Scene.Pointer(new Vector2(150, 560)));
        Release(scroll);
        m_Scene.RunFrames(3);
        // The 60-unit move would glide 300 units and is stopped early here. The pointer up that
        // follows has no drag of its own and must not use that move again.
        scroll.OnPointerDown(m_Scene.Pointer(new Vector2(150, 500)));
        float stopped = scroll.ContentPosition.Y;
        scroll.OnPointerUp(m_Scene.Pointer(new Vector2(150, 500)));
        m_Scene.Run(1f);
        Assert.Equal(stopped, scroll.ContentPosition.Y, 2);
    }

    [Fact]
    public void AMouseDragMovesTheContentAndAPressCancelsItsSpringBack()
    {
        var scroll = View(2000f);
        m_Scene.Step();
        m_Scene.Drag(new Vector2(150, 500), new Vector2(150, 800), steps: 10, release: false);
        Assert.True(scroll.IsDragging);
        // The drag makes ten steps of 30 units, of which the content follows nine.
        Assert.Equal(270f, scroll.ContentPosition.Y, 1);
        m_Scene.Release(new Vector2(150, 800));
        Assert.False(scroll.IsDragging);

        // Placed past the top, the content begins to spring back. The press must freeze it on the
        // way, still below 0, for as long as it is held.
        scroll.ContentPosition = new Vector2(0f, -300f);
        scroll.TweenBack(false);
        m_Scene.Step();
        m_Scene.Press(new Vector2(150, 500));
        float held = scroll.ContentPosition.Y;
        Assert.True(held < 0f);
        m_Scene.Run(0.3f);
        Assert.Equal(held, scroll.ContentPosition.Y, 3);
    }

    [Fact]
    public void AViewScrollingBothWaysSpringsBackOnBothAxesAtOnce()
    {
        var scroll = View(2000f, contentWidth: 2000f);
        scroll.m_Horizontal = true;
        m_Scene.Step();
        // X above 0 is past the left edge and Y below 0 past the top, so both axes have to travel
        // back to zero.
        scroll.ContentPosition = new Vector2(80f, -60f);
        scroll.TweenBack(true);
        m_Scene.Run(0.2f);
        Assert.Equal(Vector2.Zero, scroll.ContentPosition);
    }

    [Fact]
    public void PullingPastTheBorderArmsTheReleaseAndTheSpringBackThenCallsOnRelease()
    {
        var scroll = View(2000f);
        scroll.m_ReleasePosition = KScrollRect.ReleasePosition.Down;
        var label = Label(scroll);
        int releases = 0;
        scroll.onRelease = () => releases++;
        m_Scene.Step();
        Assert.Equal("[common_c_089]", label.GetText());
        scroll.SetReleaseActive(true);

        // 1000 is the end of the 2000-unit content. Pulling 100 further displaces it by about 52,
        // enough to arm the release and change the label.
        scroll.ContentPosition = new Vector2(0f, 1000f);
        Pull(scroll, 100f);
        Assert.InRange(scroll.ContentPosition.Y, 1051f, 1053f);
        Assert.Equal("[common_c_084]", label.GetText());
        // Letting go resets the label by the next step, but onRelease waits until the spring back
        // has ended.
        Release(scroll);
        m_Scene.Step();
        Assert.Equal("[common_c_089]", label.GetText());
        Assert.Equal(0, releases);
        m_Scene.Run(0.15f);
        Assert.Equal(1, releases);
        Assert.False(scroll.InBack);
        Assert.Equal(1000f, scroll.ContentPosition.Y, 3);

        // A pull of 90 displaces the content by less than 49, which does not arm the release, so
        // the count stays at 1.
        Pull(scroll, 90f);
        Assert.InRange(scroll.ContentPosition.Y, 1046f, 1049f);
        Assert.Equal("[common_c_089]", label.GetText());
        Release(scroll);
        m_Scene.Run(0.2f);
        Assert.Equal(1, releases);
    }

    [Fact]
    public void WithTheEndHintSwitchingTheReleaseOffKeepsShowingTheEndOfHistory()
    {
        var scroll = View(2000f);
        scroll.m_ReleasePosition = KScrollRect.ReleasePosition.Down;
        scroll.m_ReleaseEndShow = KScrollRect.ReleaseEndShow.ShowEndHint;
        var label = Label(scroll);
        int releases = 0;
        scroll.onRelease = () => releases++;
        m_Scene.Step();
        // Under ShowEndHint, switching off changes the text and leaves the label visible. The
        // 120-unit pull below is longer than the 100 that arms an active release, yet must not
        // call onRelease.
        scroll.SetReleaseActive(false);
        Assert.Equal("[common_c_085]", label.GetText());
        Assert.True(label.SceneObject.ActiveSelf);

        scroll.ContentPosition = new Vector2(0f, 1000f);
        Pull(scroll, 120f);
        Release(scroll);
        m_Scene.Run(0.2f);
        Assert.Equal("[common_c_085]", label.GetText());
        Assert.Equal(0, releases);
    }

    [Fact]
    public void AReleaseAreaWithoutALabelOrWithoutAPlaceIsReported()
    {
        var scroll = View(2000f);
        // A position without a label is reported by the first step.
        scroll.m_ReleasePosition = KScrollRect.ReleasePosition.Top;
        m_Scene.Step();
        Assert.True(m_Scene.Logs.Contains(KScrollRect.LOG_NO_RELEASE_TEXT, LogType.Error));

        // This view has a label but is given no release position, which is reported when the label
        // is to be placed.
        var other = View(2000f);
        Label(other);
        m_Scene.Step();
        other.SetReleaseActive(true);
        other.ResetReleasePos();
        Assert.True(m_Scene.Logs.Contains(KScrollRect.LOG_BAD_RELEASE_POSITION, LogType.Error));
    }

    [Fact]
    public void ScrollingPastARowRecyclesTheTopViewToTheBottomAndBackAgain()
    {
        var scroll = View(1500f);
        var items = Items(scroll, 6, height: 250f);
        var fronts = new List<int>();
        var backs = new List<int>();
        scroll.onLoopFront = fronts.Add;
        scroll.onLoopBack = backs.Add;
        m_Scene.Step();
        scroll.InitLoop(items, 1);
        scroll.SetLoopMax(50);
        Assert.True(scroll.UseLoop);

        // 200 is less than the first row's 250, so nothing is recycled. At 300 the first view
        // moves to the end, onLoopFront gets the next entry number, 7, and the content shifts back
        // by one row: 300 − 250 = 50.
        scroll.MoveDistance(new Vector2(0f, 200f));
        Assert.Empty(fronts);
        scroll.MoveDistance(new Vector2(0f, 100f));
        Assert.Equal(new[] { 7 }, fronts);
        Assert.Equal(1, scroll.GetIndex());
        Assert.Same(items[0], scroll.LoopItems[^1]);
        Assert.Equal(5, items[0].GetSiblingIndex());
        Assert.Equal(50f, scroll.ContentPosition.Y, 3);

        scroll.MoveDistance(new Vector2(0f, 10f));
        Assert.Equal(new[] { 7 }, fronts);
        // Going from 60 to 20 brings the last view back to the top for entry 1, and the content
        // shifts by a row the other way: 20 + 250 = 270.
        scroll.MoveDistance(new Vector2(0f, -40f));
        Assert.Equal(new[] { 1 }, backs);
        Assert.Equal(0, scroll.GetIndex());
        Assert.Equal(0, items[0].GetSiblingIndex());
        Assert.Equal(270f, scroll.ContentPosition.Y, 3);
    }

    [Fact]
    public void AGridRecyclesAWholeRowAndSkipsEntriesPastTheEnd()
    {
        // 18 cells in 3 columns make 6 rows: 6 × 200 plus 5 gaps of 12 is 1260. One row with its
        // gap is 212, the amount the content shifts when a row is recycled.
        var scroll = View(1260f);
        var grid = scroll.m_Content!.SceneObject.AddComponent<GridLayoutGroup>();
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.Spacing = new Vector2(0f, 12f);
        grid.CellSize = new Vector2(100f, 200f);
        var items = Items(scroll, 18, width: 100f, height: 200f);
        var fronts = new List<int>();
        scroll.onLoopFront = fronts.Add;
        m_Scene.Step();
        scroll.InitLoop(items, 1);
        scroll.SetLoopMax(50);

        scroll.MoveDistance(new Vector2(0f, 250f));
        Assert.Equal(new[] { 19, 20, 21 }, fronts);
        Assert.Equal(250f - 212f, scroll.ContentPosition.Y, 3);
        Assert.Equal(new[] { items[0], items[1], items[2] }, scroll.LoopItems.TakeLast(3));

        fronts.Clear();
        // The index counts entries, not rows: 3 + 27 = 30. The next row would hold 49, 50 and 51,
        // but 51 is past the maximum of 50 and gets no callback, while the index still rises by
        // the full row to 33.
        scroll.AddCurrentIndex(27);
        scroll.MoveDistance(new Vector2(0f, 250f));
        Assert.Equal(new[] { 49, 50 }, fronts);
        Assert.Equal(33, scroll.GetIndex());
    }

    [Fact]
    public void TopAndBottomItemsStayFirstAndLastThroughRecycling()
    {
        var scroll = View(1400f);
        scroll.m_TopItem = m_Scene.Object("Top", 0, 0, 300, 100, scroll.m_Content!).RectTransform;
        var items = Items(scroll, 6);
        scroll.m_BottomItem = m_Scene.Object("Bottom", 0, 0, 300, 100, scroll.m_Content!).RectTransform;
        // Starts out as the first child, so the loop code has to bring it to the end.
        scroll.m_BottomItem!.SetAsFirstSibling();
        m_Scene.Step();
        scroll.InitLoop(items, 1);
        scroll.SetLoopMax(50);
        Assert.Equal(0, scroll.m_TopItem!.GetSiblingIndex());
        // 20 × 120 = 2400 units, about twelve rows of 200, so the six views go round about twice.
        // The 750 units back then cover the other direction.
        for (int i = 0; i < 20; i++)
            scroll.MoveDistance(new Vector2(0f, 120f));
        Assert.True(scroll.GetIndex() > 5);
        for (int i = 0; i < 5; i++)
            scroll.MoveDistance(new Vector2(0f, -150f));
        var children = scroll.m_Content!.Children;
        Assert.Same(scroll.m_TopItem, children[0]);
        Assert.Same(scroll.m_BottomItem, children[^1]);
        // Between the two fixed items, the sibling order must match LoopItems.
        Assert.Equal(scroll.LoopItems, children.Skip(1).Take(6));
    }

    [Fact]
    public void TheHeadPanelShowsOnlyAtTheStartOfTheList()
    {
        var scroll = View(1600f);
        var head = m_Scene.Object("Head", 0, 0, 300, 100, scroll.m_Content!).RectTransform!;
        scroll.m_HeadPanel = head;
        var items = Items(scroll, 6, height: 250f);
        m_Scene.Step();
        scroll.InitLoop(items, 1);
        scroll.SetLoopMax(50);
        // The move passes the head panel and the first row. Hiding the one and recycling the other
        // takes both heights off: 400 − 100 − 250 = 50.
        scroll.MoveDistance(new Vector2(0f, 400f));
        Assert.Equal(1, scroll.GetIndex());
        Assert.False(head.SceneObject.ActiveSelf);
        Assert.Equal(50f, scroll.ContentPosition.Y, 3);
        // Both return at the start of the list, and their heights are added again: 50 − 40 + 350 =
        // 360.
        scroll.MoveDistance(new Vector2(0f, -40f));
        Assert.Equal(0, scroll.GetIndex());
        Assert.True(head.SceneObject.ActiveSelf);
        Assert.Equal(0, head.GetSiblingIndex());
        Assert.Equal(360f, scroll.ContentPosition.Y, 3);
    }

    [Fact]
    public void TheChoosePanelGoesBeforeTheChosenEntry()
    {
        var scroll = View(1200f);
        var items = Items(scroll, 6);
        var panel = m_Scene.Object("Choose", 0, 0, 300, 80, scroll.m_Content!).RectTransform!;
        scroll.m_ChoosePanel = panel;
        m_Scene.Step();
        scroll.InitLoop(items, 1);
        // The index is zero-based, so 2 puts the panel directly before items[2]. The later 9 is
        // beyond the six views and sends it to the end.
        scroll.SetChooseIndex(2);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal(items[2].GetSiblingIndex() - 1, panel.GetSiblingIndex());
        scroll.SetChooseIndex(9);
        Assert.Same(panel, scroll.m_Content!.Children[^1]);
    }

    [Fact]
    public void LoopCountsNeedItemViewsWithAHeight()
    {
        var scroll = View(1200f);
        m_Scene.Step();
        Assert.Equal(0, scroll.GetLoopMax(null));
        Assert.Equal(0, scroll.GetLoopMax(m_Scene.Object("Flat", 0, 0, 300, 0, scroll.m_Content!).RectTransform));
        // Three views of 300 cover just 900 of the 1000 units, so a fourth is needed. Without a
        // view or a height the count is 0.
        Assert.Equal(4, scroll.GetLoopMax(m_Scene.Object("Tall", 0, 0, 300, 300, scroll.m_Content!).RectTransform));
        scroll.InitLoop(new List<RectTransform>(), 1);
        scroll.SetLoopMax(50);
        Assert.False(scroll.UseLoop);
        // With no views the loop stays off although a maximum is set, and a move must still pass
        // without an exception.
        scroll.MoveDistance(new Vector2(0f, 300f));
    }

    [Fact]
    public void AnAddedScrollHandsItsDragsToTheOuterView()
    {
        var outer = View(3000f);
        var inner = View(2000f);
        outer.AddScroll(inner);
        var phases = new List<string>();
        outer.onDragBegin = () => phases.Add("begin");
        outer.onDraging = () => phases.Add("drag");
        m_Scene.Step();
        // Events are sent to the inner view alone. Both contents move by 100, the outer callbacks
        // run for begin and drag, and after the inner drag ends the outer view must not be left
        // dragging.
        inner.OnBeginDrag(m_Scene.Pointer(new Vector2(150, 500)));
        inner.OnDrag(m_Scene.Pointer(new Vector2(150, 600)));
        inner.OnEndDrag(m_Scene.Pointer(new Vector2(150, 600)));
        Assert.Equal(new[] { "begin", "drag" }, phases);
        Assert.Equal(100f, outer.ContentPosition.Y, 3);
        Assert.Equal(100f, inner.ContentPosition.Y, 3);
        Assert.False(outer.IsDragging);
    }
}
