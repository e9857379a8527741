/*
 * Checks how linked scroll views move together and when a list reports that it needs refreshing.
 * Each test builds its views through View, links them, steps the scene once, then drags or sets a
 * content position and compares positions, velocity or callback counts. The scene is created for
 * each test and disposed after it.
 */
using System.Numerics;
using Engine;
using Kelvo.Tests.Controls;
using Kelvo.UI;
using TestSupport;

namespace Kelvo.Tests.Scroll;

/// <summary>Two vertical views side by side, 200 × 400 with 2000-unit contents, dragged with the mouse.</summary>
[Collection(EngineCollection.Name)]
public sealed class DynamicScrollRectTests : IDisposable
{
    private readonly ControlScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    private DynamicScrollRect View(string name, float x)
    {
        var obj = m_Scene.Object(name, x, 0, 200, 400);
        obj.AddComponent<EmptyRaycast>();
        var view = obj.AddComponent<DynamicScrollRect>();
        view.Horizontal = false;
        var content = m_Scene.Object(name + "Content", 0, 0, 200, 2000, obj.Transform, new Vector2(0f, 1f)).RectTransform!;
        // Anchors and position both sit at the top-left corner, so a content position of zero is
        // the unscrolled state and Y grows as the list scrolls up.
        content.AnchorMin = content.AnchorMax = new Vector2(0f, 1f);
        content.AnchoredPosition = Vector2.Zero;
        view.Content = content;
        return view;
    }

    [Fact]
    public void AViewHandsItsDragsOnSoOneDragMovesBothEvenWhenTheyHandToEachOther()
    {
        var left = View("Left", 0);
        var right = View("Right", 250);
        left.AddScroll(right);
        right.AddScroll(left);
        m_Scene.Step();
        // The pointer is over the right view and travels 150 units in five steps of 30; the
        // contents end at 120, which is four steps. The button stays down so that both positions
        // are read mid-drag.
        m_Scene.Drag(new Vector2(300, 100), new Vector2(300, 250), steps: 5, release: false);
        Assert.Equal(120f, right.Content!.AnchoredPosition.Y, 1);
        Assert.Equal(right.Content.AnchoredPosition.Y, left.Content!.AnchoredPosition.Y, 1);
        m_Scene.Release(new Vector2(300, 250));
    }

    [Fact]
    public void ASynchronisedViewCopiesTheContentPositionOnEveryChange()
    {
        var left = View("Left", 0);
        var right = View("Right", 250);
        int before = 0;
        left.OnValueChanged.AddListener(_ => before++);
        left.AddSynScroll(left.Content, right);
        m_Scene.Step();
        left.Content!.AnchoredPosition = new Vector2(0, 321);
        m_Scene.Step();
        Assert.Equal(new Vector2(0, 321), right.Content!.AnchoredPosition);
        // The copy reaches the right view although the left view's own value listener has not
        // fired once.
        Assert.Equal(0, before);
    }

    [Fact]
    public void TheRefreshCallbackComesWhenADragEndsAndWhenTheListComesToRest()
    {
        var view = View("List", 0);
        int calls = 0;
        view.RegCallBackFunc(() => calls++);
        m_Scene.Step();
        m_Scene.Drag(new Vector2(100, 100), new Vector2(100, 300), steps: 5);
        Assert.Equal(1, calls);
        Assert.NotEqual(Vector2.Zero, view.Velocity);
        // Release leaves the list gliding, so the second call can come only after the velocity has
        // died down.
        m_Scene.Run(5f);
        Assert.Equal(Vector2.Zero, view.Velocity);
        Assert.Equal(2, calls);
    }
}
