using System.Numerics;
using Engine;

namespace Kelvo.UI;

/// <summary>
/// Where things go: the content hung from the viewport's start edge and sized along the scroll axis, its
/// offset set or shifted, and item views placed by their leading edge along the axis.
/// </summary>
public abstract partial class RecycleViewBase
{
    /// <summary>Moves the content so that the viewport's start edge is <paramref name="offset"/> past the content's start.</summary>
    private protected void SetViewOffset(double offset)
    {
        var content = Content;
        if (content == null || !double.IsFinite(offset))
            return;
        var position = content.AnchoredPosition;
        content.AnchoredPosition = IsVertical ? position with { Y = (float)offset } : position with { X = (float)-offset };
    }

    /// <summary>Shifts the content (and a drag in progress) by <paramref name="change"/> along the axis, so that what is shown stays put when something before it grows.</summary>
    private protected void ShiftViewOffset(double change)
    {
        if (change == 0.0)
            return;
        ScrollRect?.ShiftContent(IsVertical ? new Vector2(0f, (float)change) : new Vector2((float)-change, 0f));
    }

    /// <summary>Sizes the content along the scroll axis; across it the content takes the viewport's size.</summary>
    private protected void SetContentLength(double length)
    {
        var content = Content;
        if (content == null)
            return;
        var size = IsVertical ? new Vector2(0f, (float)length) : new Vector2((float)length, 0f);
        if (content.SizeDelta != size)
            content.SizeDelta = size;
    }

    /// <summary>The item view's length along the scroll axis.</summary>
    private protected float AxisLength(RecycleItemView view) => IsVertical ? view.RectTransform.Rect.Height : view.RectTransform.Rect.Width;

    /// <summary>Places an item view with its leading edge <paramref name="start"/> past the content's start, and across the axis at <paramref name="across"/> from the content's top or left edge (NaN: where the view is).</summary>
    private protected void Place(RecycleItemView view, double start, double across = double.NaN)
    {
        var rect = view.RectTransform;
        var size = rect.Rect.Size;
        var pivot = rect.Pivot;
        var anchorMin = rect.AnchorMin;
        var anchorMax = rect.AnchorMax;
        var position = rect.AnchoredPosition;
        bool placeX = !IsVertical || !double.IsNaN(across);
        bool placeY = IsVertical || !double.IsNaN(across);
        double x = IsVertical ? across : start;
        double y = IsVertical ? start : across;
        if (placeX)
        {
            anchorMin.X = anchorMax.X = 0f;
            position.X = (float)(x + size.X * pivot.X);
        }
        if (placeY)
        {
            anchorMin.Y = anchorMax.Y = 1f;
            position.Y = (float)(-y - size.Y * (1f - pivot.Y));
        }
        if (rect.AnchorMin != anchorMin)
            rect.AnchorMin = anchorMin;
        if (rect.AnchorMax != anchorMax)
            rect.AnchorMax = anchorMax;
        if (rect.AnchoredPosition != position)
            rect.AnchoredPosition = position;
    }

    /// <summary>Hangs the content again after the scroll direction changed, back at its start.</summary>
    private protected void Rehang()
    {
        if (ScrollRect is { Content: not null } scrollRect)
            HangContent(scrollRect);
        ResetPosition();
    }

    private void HangContent(ScrollRect scrollRect)
    {
        var content = scrollRect.Content!;
        bool vertical = IsVertical;
        scrollRect.Vertical = vertical;
        scrollRect.Horizontal = !vertical;
        content.AnchorMin = vertical ? new Vector2(0f, 1f) : Vector2.Zero;
        content.AnchorMax = vertical ? Vector2.One : new Vector2(0f, 1f);
        content.Pivot = new Vector2(0f, 1f);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
    }
}
