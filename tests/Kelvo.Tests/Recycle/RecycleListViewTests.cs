/*
 * Tests the recycling list in a simulated 300 × 600 view: each test sets up its item factories,
 * starts the list with a provider and steps the scene before it reads positions. TemplateOf
 * derives an item's template, and so its height, from the index alone, which lets AssertContiguous
 * work out what a shown item must measure. The tests cover the reuse of views, positions left
 * empty, items that change size and pages that snap into place.
 */
using System.Numerics;
using Engine;
using Kelvo.UI;
using TestSupport;

namespace Kelvo.Tests.Recycle;

[Collection(EngineCollection.Name)]
public sealed class RecycleListViewTests : IDisposable
{
    private static readonly string[] Templates = { "small", "medium", "large" };
    private static readonly float[] Heights = { 40f, 80f, 120f };

    private readonly RecycleScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    /// <summary>
    /// Mixes the templates without randomness: indices 0 to 6 give 0, 1, 2, 1, 2, 0, 2. Each group
    /// of three from a multiple of 3 holds every template once, 240 high in all.
    /// </summary>
    private static int TemplateOf(int index) => (index * 7 + index / 3) % 3;

    /// <summary>A list of mixed-height items of three templates; the provider leaves the given indices empty.</summary>
    private RecycleListView MixedList(int count, params int[] empty)
    {
        var list = m_Scene.View<RecycleListView>();
        for (int t = 0; t < Templates.Length; t++)
            m_Scene.Template(list, Templates[t], new Vector2(RecycleScene.Width, Heights[t]));
        // A null answer leaves the position empty. The items are laid out once the caller steps
        // the scene.
        list.InitListView(count, (view, index) => empty.Contains(index) ? null : view.NewItemView(Templates[TemplateOf(index)]));
        return list;
    }

    /// <summary>The shown items touch one another in index order, with no gap and no overlap.</summary>
    private void AssertContiguous(RecycleListView list)
    {
        float? previousBottom = null;
        int previous = -1;
        for (int i = 0; i < list.ShownItemCount; i++)
        {
            var item = list.GetShownItemByIndex(i);
            if (item == null)
                continue;
            var (bottom, top) = m_Scene.ScreenSpan(list, item.ItemIndex)!.Value;
            Assert.Equal(Heights[TemplateOf(item.ItemIndex)], top - bottom, 2);
            // Edges are compared only between items whose indices follow each other, so the check
            // passes over an empty position.
            if (previousBottom != null && item.ItemIndex == previous + 1)
                Assert.Equal(previousBottom.Value, top, 1);
            previousBottom = bottom;
            previous = item.ItemIndex;
        }
    }

    [Fact]
    public void ALongListShowsOnlyTheVisibleItemsAndRecyclesViewsPerTemplate()
    {
        var list = MixedList(10_000);
        m_Scene.Scene.Step();
        Assert.Equal(0, list.GetShownItemByIndex(0)!.ItemIndex);
        // Three items take 240, so 7 or 8 fill the view; the upper bound leaves room for items
        // kept beyond its edges.
        Assert.InRange(list.ShownItemCount, 6, 20);
        AssertContiguous(list);

        m_Scene.Scene.Drag(new Vector2(150, 100), new Vector2(150, 500), steps: 20);
        m_Scene.Scene.RunFrames(120);
        // The drag itself accounts for 400; inertia has to carry the list further in the frames
        // after it.
        Assert.True(list.ContentOffset > 400f, $"offset {list.ContentOffset}");
        AssertContiguous(list);

        list.MoveToItemIndex(5000);
        m_Scene.Scene.Step();
        var (_, top) = m_Scene.ScreenSpan(list, 5000)!.Value;
        Assert.Equal(RecycleScene.Height, top, 1);
        AssertContiguous(list);
        Assert.InRange(list.ShownItemCount, 6, 20);
        // After a drag and a jump to item 5000 the factories have still made at most 20 views
        // each, which works only if views are used again.
        Assert.All(m_Scene.Made.Values, made => Assert.InRange(made, 1, 20));
        Assert.Empty(m_Scene.Logs.Messages(LogType.Error));
    }

    [Fact]
    public void AnEmptyPositionTakesNoRoomAndAskingAgainFillsIt()
    {
        var list = MixedList(20, 5);
        m_Scene.Scene.Step();
        Assert.Null(list.GetShownItemByItemIndex(5));
        Assert.Equal(m_Scene.ScreenSpan(list, 4)!.Value.Bottom, m_Scene.ScreenSpan(list, 6)!.Value.Top, 1);
        // A null from the provider is a valid answer, not an error.
        Assert.Empty(m_Scene.Logs.Messages(LogType.Error));
    }

    [Fact]
    public void AFailingProviderLeavesItsPositionEmptyAndTheListGoesOn()
    {
        var list = m_Scene.View<RecycleListView>();
        m_Scene.Template(list, "row", new Vector2(300, 50));
        list.InitListView(30, (view, index) =>
        {
            // The view is taken before the exception, so the list has one in use that the provider
            // never returned.
            var item = view.NewItemView("row");
            if (index == 3)
                throw new InvalidOperationException("no data for item 3");
            return item;
        });
        m_Scene.Scene.Step();
        Assert.Null(list.GetShownItemByItemIndex(3));
        Assert.NotNull(list.GetShownItemByItemIndex(4));
        Assert.True(m_Scene.Logs.Contains("no data for item 3", LogType.Exception) || m_Scene.Logs.Contains("no data for item 3"));
        // Position 3 counts as shown but has no view. The numbers agree only if the view taken for
        // it went to another item.
        Assert.Equal(list.ShownItemCount - 1, m_Scene.Made["row"]);
    }

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    public void TheCountIsNeverNegative(int count, int expected)
    {
        var list = MixedList(count);
        m_Scene.Scene.Step();
        Assert.Equal(expected, list.ItemTotalCount);
        Assert.Equal(expected, list.ShownItemCount);
        Assert.Equal(count < 0, m_Scene.Logs.Contains("taken as 0", LogType.Warning));
    }

    [Fact]
    public void AnItemGrowingBeforeTheViewportLeavesWhatIsOnScreenInPlace()
    {
        var list = m_Scene.View<RecycleListView>();
        m_Scene.Template(list, "row", new Vector2(300, 50));
        list.InitListView(100, (view, index) => view.NewItemView("row"));
        // Item 10 comes to the top edge, so item 9 lies just above the view and is still held by
        // the list.
        list.MoveToItemIndex(10);
        m_Scene.Scene.Step();
        var before = m_Scene.ScreenSpan(list, 12)!.Value;
        var above = list.GetShownItemByItemIndex(9)!;
        above.RectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 90);
        // The list is told after the size has changed. The 40 added above the view must be made up
        // for in the scroll position, so item 12 keeps its exact span.
        list.OnItemSizeChanged(9);
        m_Scene.Scene.Step();
        Assert.Equal(before, m_Scene.ScreenSpan(list, 12)!.Value);

        var shownAt = list.GetShownItemByItemIndex(11)!;
        shownAt.RectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 90);
        list.OnItemSizeChanged(11);
        m_Scene.Scene.Step();
        // Item 11 is on screen, so its growth from 50 to 90 pushes item 12 down by 40.
        Assert.Equal(before.Top - 40, m_Scene.ScreenSpan(list, 12)!.Value.Top, 1);
    }

    [Fact]
    public void PagesAcrossFillTheViewAndAReleasedListGlidesToTheNearestPage()
    {
        var list = m_Scene.View<RecycleListView>();
        list.Orientation = RecycleListView.ListOrientation.LeftToRight;
        // The factory makes objects of 10 × 10; as pages they are stretched to the whole view,
        // which the size check below relies on.
        list.RegisterPageItemFactory("page", () => m_Scene.Scene.Object("page", 0, 0, 10, 10));
        list.ItemSnapEnable = true;
        int changes = 0;
        list.OnSnapNearestChanged = _ => changes++;
        list.InitListView(20, (view, index) => view.NewItemView("page"));
        m_Scene.Scene.Step();
        var first = list.GetShownItemByItemIndex(0)!.RectTransform;
        Assert.Equal(new Vector2(RecycleScene.Width, RecycleScene.Height), first.Rect.Size);
        Assert.True(list.ScrollRect!.Horizontal && !list.ScrollRect.Vertical);

        // The drag goes 190 to the left, more than half a page of 300, so page 0 is no longer the
        // nearest.
        m_Scene.Scene.Drag(new Vector2(250, 300), new Vector2(60, 300), steps: 10);
        m_Scene.Scene.Run(2f);
        int page = list.CurSnapNearestItemIndex;
        Assert.InRange(page, 1, 3);
        Assert.Equal(page * RecycleScene.Width, list.ContentOffset, 1);
        Assert.Equal(0f, list.GetShownItemByItemIndex(page)!.RectTransform.GetWorldCorners()[0].X, 1);
        // Page 0 is reported first and each further page once: resting on page 2 means 3 calls.
        Assert.Equal(page + 1, changes);

        list.SnapToItemIndex(7, 6000f);
        m_Scene.Scene.Run(1f);
        Assert.Equal(7 * RecycleScene.Width, list.ContentOffset, 1);
        Assert.Equal(7, list.CurSnapNearestItemIndex);
    }
}
