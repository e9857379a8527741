/*
 * Tests the picker with simulated mouse drags, which move its content under a fixed middle. Picker
 * builds it with cell 3 centred at position 0, so cell i is centred at (3 - i) × 110, and choices
 * are collected in m_Chosen. The tests cover snapping, the normal mode with fixed ends, cell sizes
 * that are refused, and a picker inside a scrolling page.
 */
using System.Numerics;
using Engine;
using Kelvo.Tests.Controls;
using Kelvo.UI;
using TestSupport;

namespace Kelvo.Tests.Scroll;

/// <summary>A picker 300 wide of 5 cells of 100 with spacing 10 (content 540), dragged with the mouse.</summary>
[Collection(EngineCollection.Name)]
public sealed class ChoiceScrollTests : IDisposable
{
    private readonly ControlScene m_Scene = new();
    private readonly List<int> m_Chosen = new();

    public void Dispose() => m_Scene.Dispose();

    private ChoiceScroll Picker(Transform? parent = null, float y = 0)
    {
        var picker = m_Scene.Add<ChoiceScroll>("Picker", 0, y, 300, 100, parent);
        picker.SceneObject.AddComponent<EmptyRaycast>();
        var content = m_Scene.Object("Content", 0, 0, 540, 100, picker.Transform).RectTransform!;
        // Centred anchors and pivot make position 0 the middle of the content; they are set first
        // because AnchoredPosition is measured from them.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 0.5f);
        content.AnchoredPosition = Vector2.Zero;
        content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        picker.m_Content = content;
        picker.Init(m_Chosen.Add, 5, 100, 10);
        m_Scene.Step();
        return picker;
    }

    /// <summary>Presses in the picker's middle, starts the drag 20 to the right, moves the content by <paramref name="x"/> from there and releases.</summary>
    private void DragBy(float x)
    {
        // The first move of 20 only starts the drag and does not shift the content, so x alone is
        // the distance it travels.
        var start = new Vector2(170, 50);
        m_Scene.Press(start - new Vector2(20, 0));
        m_Scene.MoveMouse(start);
        m_Scene.MoveMouse(start + new Vector2(x, 0));
        m_Scene.Release(start + new Vector2(x, 0));
    }

    [Theory]
    [InlineData(0f, 3, 0f)]
    [InlineData(270f, 1, 220f)]
    [InlineData(-270f, 5, -220f)]
    [InlineData(400f, 1, 220f)]
    public void ReleasedTheContentSnapsTheNearestCellToTheMiddle(float contentX, int index, float rest)
    {
        var picker = Picker();
        DragBy(contentX);
        // The choice is reported once, on release, before the content has glided to its place.
        Assert.Equal(new[] { index }, m_Chosen);
        // The content can be dragged by half its 540 at most, so 400 counts as 270. That is about
        // 2.45 steps of 110, nearest to two, which gives cell 1 and a rest at 220.
        Assert.Equal(index, picker.IndexAt(Math.Clamp(contentX, -270f, 270f)));
        m_Scene.Run(0.3f);
        Assert.Equal(rest, picker.ContentPosition.X, 2);
        Assert.Equal(10f, picker.m_Content!.SceneObject.GetComponent<HorizontalLayoutGroup>()!.Spacing);
    }

    [Fact]
    public void InNormalModeTheContentStopsAtItsEndsWithTheElasticAllowance()
    {
        var picker = Picker();
        picker.SetScrollTypeNormal(20f);
        var start = new Vector2(150, 50);
        m_Scene.Press(start);
        m_Scene.MoveMouse(start + new Vector2(20, 0));
        m_Scene.MoveMouse(start + new Vector2(320, 0));
        // The drag asks for 300, but the content ends at 170 and may be pulled only the allowance
        // of 20 beyond.
        Assert.Equal(190f, picker.ContentPosition.X, 2);
        m_Scene.Release(start + new Vector2(320, 0));
        m_Scene.Run(0.3f);
        // At 170 the content is 50 from the place of cell 1 and 60 from that of cell 2, so 1 is
        // chosen although it is not centred.
        Assert.Equal(new[] { 1 }, m_Chosen);
        Assert.Equal(170f, picker.ContentPosition.X, 2);
        picker.SetPositionIndex(5);
        // Centring cell 5 would take -220; the end holds the content at -170.
        Assert.Equal(-170f, picker.ContentPosition.X, 2);
    }

    [Theory]
    [InlineData(0, 100f, 10f)]
    [InlineData(-2, 100f, 10f)]
    [InlineData(5, 0f, 0f)]
    [InlineData(5, 10f, -10f)]
    [InlineData(5, float.NaN, 10f)]
    public void CellsThatCannotBePickedAreRefused(int count, float size, float space)
    {
        var picker = m_Scene.Add<ChoiceScroll>("Picker", 0, 0, 300, 100);
        picker.SceneObject.AddComponent<EmptyRaycast>();
        picker.m_Content = m_Scene.Object("Content", 0, 0, 540, 100, picker.Transform).RectTransform;
        // Each case lacks a usable step from cell to cell: no cells, a size of 0 or NaN, or a
        // spacing of -10 that cancels the size of 10.
        picker.Init(m_Chosen.Add, count, size, space);
        m_Scene.Step();
        Assert.False(picker.IsInited);
        Assert.True(m_Scene.Logs.Contains("cannot be picked", LogType.Error));
        // A refused picker must ignore both a drag and a direct move, choose nothing and keep a
        // finite position.
        DragBy(200f);
        picker.MoveToIndex(2);
        Assert.Empty(m_Chosen);
        Assert.True(float.IsFinite(picker.ContentPosition.X));
    }

    [Fact]
    public void ASwallowingPickerAlsoScrollsThePageAroundIt()
    {
        var page = m_Scene.Add<KScrollRect>("Page", 0, 0, 300, 600);
        page.SceneObject.AddComponent<EmptyRaycast>();
        var pageContent = m_Scene.Object("PageContent", 0, 0, 300, 1200, page.Transform, new Vector2(0f, 1f)).RectTransform!;
        pageContent.AnchorMin = pageContent.AnchorMax = new Vector2(0f, 1f);
        pageContent.AnchoredPosition = Vector2.Zero;
        page.m_Content = pageContent;
        // The page content reaches from 600 down to -600, so a picker at 1000 in it lies between
        // 400 and 500 on screen, where the press at 450 lands.
        var picker = Picker(pageContent, y: 1000);
        picker.SetSwallowScroll(true);
        float before = page.ContentPosition.Y;
        var start = new Vector2(150, 450);
        m_Scene.Press(start);
        m_Scene.MoveMouse(start + new Vector2(30, 30));
        m_Scene.MoveMouse(start + new Vector2(60, 100));
        // The first move of 30 both ways starts the drag. Of the rest, the 70 upwards goes to the
        // page and the 30 across to the picker.
        Assert.Equal(70f, page.ContentPosition.Y - before, 1);
        Assert.Equal(30f, picker.ContentPosition.X, 1);
        m_Scene.Release(start + new Vector2(60, 100));
        picker.SetSwallowScroll(false);
        Assert.Single(m_Chosen);
    }
}
