using System.Numerics;
using Engine;
using Kelvo.Tests.Controls;
using Kelvo.UI;

namespace Kelvo.Tests.Recycle;

/// <summary>
/// A recycling view on a 300 × 600 scroll view at the screen's lower-left corner, its item templates plain
/// coloured objects of a given size. Counts how many item views each template's factory made.
/// </summary>
public sealed class RecycleScene : IDisposable
{
    public const float Width = 300f;
    public const float Height = 600f;

    public ControlScene Scene { get; } = new();

    public Dictionary<string, int> Made { get; } = new();

    public ScrollRect ScrollRect { get; private set; } = null!;

    public CapturingLogSink Logs => Scene.Logs;

    /// <summary>A scroll view with a view of type T on it (elastic, with inertia).</summary>
    public T View<T>(float width = Width, float height = Height) where T : RecycleViewBase
    {
        var list = Scene.Object("List", 0, 0, width, height);
        list.AddComponent<EmptyRaycast>();
        ScrollRect = list.AddComponent<ScrollRect>();
        ScrollRect.Content = Scene.Object("Content", 0, 0, width, height, list.Transform).RectTransform;
        return list.AddComponent<T>();
    }

    /// <summary>Registers a template whose views are <paramref name="size"/> big.</summary>
    public void Template(RecycleViewBase view, string name, Vector2 size)
    {
        Made[name] = 0;
        view.RegisterItemFactory(name, () =>
        {
            Made[name]++;
            var item = Scene.Object(name, 0, 0, size.X, size.Y);
            item.AddComponent<KImage>();
            return item;
        });
    }

    /// <summary>The screen span (bottom, top) of a shown item, or null.</summary>
    public (float Bottom, float Top)? ScreenSpan(RecycleViewBase view, int index)
    {
        var item = view.GetShownItemByItemIndex(index);
        if (item == null)
            return null;
        var corners = item.RectTransform.GetWorldCorners();
        return (corners[0].Y, corners[1].Y);
    }

    public void Dispose() => Scene.Dispose();
}
