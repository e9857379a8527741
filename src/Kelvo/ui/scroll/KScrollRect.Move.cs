using System.Numerics;
using Engine;

namespace Kelvo.UI;

// Bounds and the elastic move.
public partial class KScrollRect
{
    /// <summary>
    /// The rubber band: how far content pulled <paramref name="overStretching"/> past an edge is displaced in a
    /// view of <paramref name="viewSize"/>; always less than the pull and less than the view.
    /// </summary>
    public static float RubberDelta(float overStretching, float viewSize) =>
        viewSize > 0f ? (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching) : 0f;

    /// <summary>
    /// Moves the content by <paramref name="delta"/>; past an edge only the rubber-band share of the move is
    /// taken. Recycles item views as needed. Answers whether the move took the content out of bounds.
    /// </summary>
    public bool MoveDistance(Vector2 delta)
    {
        if (!m_Content.IsAlive())
            return false;
        UpdateBounds();
        var cmin = m_ContentBounds.Min;
        var cmax = m_ContentBounds.Max;
        var vmin = m_ViewBounds.Min;
        var vmax = m_ViewBounds.Max;
        bool outside = false;
        if (m_Vertical)
        {
            outside = cmax.Y + delta.Y < vmax.Y - m_clampedLength
                || (ViewHeight > ContentHeight ? cmax.Y + delta.Y > vmax.Y + m_clampedLength : cmin.Y + delta.Y > vmin.Y + m_clampedLength);
            if (m_ReleasePosition == ReleasePosition.Down)
                ShowPullLabel(cmin.Y > vmin.Y + _releaseBorder);
        }
        else
        {
            delta.Y = 0f;
        }
        if (m_Horizontal)
        {
            outside |= cmax.X + delta.X < vmax.X - m_clampedLength
                || (ViewWidth > ContentWidth ? cmax.X + delta.X > vmax.X + m_clampedLength : cmin.X + delta.X > vmin.X + m_clampedLength);
            if (m_ReleasePosition == ReleasePosition.Down && !m_Vertical)
                ShowPullLabel(cmin.X + delta.X > vmin.X + _releaseBorder);
        }
        else
        {
            delta.X = 0f;
        }
        var offset = CalculateOffset(delta);
        var position = m_Content.AnchoredPosition + delta + offset;
        if (m_Horizontal && offset.X != 0f)
            position.X -= RubberDelta(offset.X, m_ViewBounds.Size.X);
        if (m_Vertical && offset.Y != 0f)
            position.Y -= RubberDelta(offset.Y, m_ViewBounds.Size.Y);
        m_Content.AnchoredPosition = position;
        m_LoopDirection = delta;
        ResetLoopPosition();
        m_LoopDirection = Vector2.Zero;
        return outside;
    }

    /// <summary>
    /// The viewport's box in its own space, and the content's corners in that space enclosed in a box; on an
    /// axis where the content is smaller than the view, the box takes the view's size about the content's pivot.
    /// </summary>
    protected void UpdateBounds()
    {
        var view = viewRect;
        var rect = view.Rect;
        m_ViewBounds = new Bounds(new Vector3(rect.Center, 0f), new Vector3(rect.Size, 0f));
        if (!m_Content.IsAlive())
        {
            m_ContentBounds = default;
            return;
        }
        var box = RectTransformUtility.CalculateRelativeRectBounds(view, m_Content);
        m_ContentBounds = ScrollRect.FitToView(box.Center, box.Size, m_ViewBounds.Size, m_Content.Pivot);
    }

    /// <summary>
    /// How far the content must move, after <paramref name="delta"/>, to be inside the view on each scrolling axis;
    /// the upper (right) edge is tested first, so content shorter than the view aligns its top (right) edge.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        var cmin = m_ContentBounds.Min;
        var cmax = m_ContentBounds.Max;
        var vmin = m_ViewBounds.Min;
        var vmax = m_ViewBounds.Max;
        if (m_Horizontal)
            offset.X = AxisOffset(cmin.X + delta.X, cmax.X + delta.X, vmin.X, vmax.X);
        if (m_Vertical)
            offset.Y = AxisOffset(cmin.Y + delta.Y, cmax.Y + delta.Y, vmin.Y, vmax.Y);
        return offset;
    }

    private static float AxisOffset(float contentMin, float contentMax, float viewMin, float viewMax)
    {
        if (viewMax > contentMax)
            return viewMax - contentMax;
        if (viewMin < contentMin)
            return viewMin - contentMin;
        return 0f;
    }
}
