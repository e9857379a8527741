using System.Numerics;
using Engine;
using Kelvo.Tween;

namespace Kelvo.UI;

/// <summary>
/// A horizontal picker of a fixed number of equal cells laid side by side in a content centred on the
/// viewport. The user drags the content; released, it snaps the nearest cell to the middle with a short
/// tween and reports the cell's 1-based index. In normal mode the content stops at its ends (plus an elastic
/// allowance) instead of at the middle of the first and last cells. The drags can also go to an enclosing
/// <see cref="KScrollRect"/>, so the picker sits inside a scrolling page.
/// </summary>
public sealed class ChoiceScroll : KUIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string LOG_BAD_CELLS = "ChoiceScroll {0}: {1} cells of {2} with spacing {3} cannot be picked";

    public bool m_Horizontal = true;
    /// <summary>Kept for the configuration; the picker is horizontal only.</summary>
    public bool m_Vertical;
    public RectTransform? m_Viewport;
    public RectTransform? m_Content;
    private Vector2 m_PointerStartLocalCursor;
    private Vector2 m_ContentStartPosition;
    public float m_TweenTime = 0.1f;
    private float m_SpacingWidth;
    private int m_MaxGridCount;
    private Action<int>? m_ChooseAction;
    private bool m_IsNormalType;
    private float m_ElasticVal;
    private KScrollRect? m_bScroll;
    private float m_GridSize;
    private float m_ContentLength;
    private bool m_Dragging;

    /// <summary>The content's anchored position.</summary>
    public Vector2 ContentPosition
    {
        get => m_Content.IsAlive() ? m_Content.AnchoredPosition : Vector2.Zero;
        set
        {
            if (m_Content.IsAlive())
                m_Content.AnchoredPosition = value;
        }
    }

    /// <summary>Whether <see cref="Init"/> was given cells that can be picked.</summary>
    public bool IsInited => m_MaxGridCount > 0;

    public float ContentLength => m_ContentLength;

    private RectTransform ViewRect => m_Viewport.IsAlive() ? m_Viewport : rectTransform;

    /// <summary>
    /// Sets the cells: <paramref name="gridCount"/> of width <paramref name="gridSize"/> with <paramref name="space"/>
    /// between them (a horizontal layout group on the content gets that spacing). No cells, or cells and spacing
    /// that take no room, are refused (logged) and leave the picker as it was.
    /// </summary>
    public void Init(Action<int>? chooseAction, int gridCount, float gridSize, float space)
    {
        if (gridCount < 1 || !float.IsFinite(gridSize) || !float.IsFinite(space) || gridSize < 0f || gridSize + space <= 0f)
        {
            KDebug.LogError(LOG_BAD_CELLS, SceneObject.Name, gridCount, gridSize, space);
            return;
        }
        m_ChooseAction = chooseAction;
        m_MaxGridCount = gridCount;
        m_GridSize = gridSize;
        m_SpacingWidth = space;
        m_ContentLength = gridCount * gridSize + (gridCount - 1) * space;
        if (m_Content.IsAlive() && m_Content.SceneObject.GetComponent<HorizontalLayoutGroup>() is { } layout)
            layout.Spacing = space;
    }

    /// <summary>Stops the content at its ends, <paramref name="elasticVal"/> further while dragging.</summary>
    public void SetScrollTypeNormal(float elasticVal)
    {
        m_IsNormalType = true;
        m_ElasticVal = float.IsFinite(elasticVal) ? elasticVal : 0f;
    }

    /// <summary>Tweens the content so that cell <paramref name="luaIndex"/> (1-based, clamped) is in the middle.</summary>
    public void MoveToIndex(int luaIndex)
    {
        if (!IsInited || !m_Content.IsAlive())
            return;
        KelvoTween.MoveX(m_Content, CellPosition(luaIndex), m_TweenTime, Kelvo.Tween.TweenType.Normal);
    }

    /// <summary>Puts cell <paramref name="luaIndex"/> (1-based, clamped) in the middle at once.</summary>
    public void SetPositionIndex(int luaIndex)
    {
        if (!IsInited || !m_Content.IsAlive())
            return;
        KelvoTween.Cancel(m_Content);
        m_Content.AnchoredPosition = m_Content.AnchoredPosition with { X = CellPosition(luaIndex) };
    }

    /// <summary>With true, the nearest enclosing <see cref="KScrollRect"/> gets every drag too; false forgets it.</summary>
    public void SetSwallowScroll(bool enable)
    {
        m_bScroll = null;
        if (!enable)
            return;
        for (var parent = Transform.Parent; parent != null; parent = parent.Parent)
        {
            if (parent.SceneObject.GetComponent<KScrollRect>() is { } scroll)
            {
                m_bScroll = scroll;
                return;
            }
        }
    }

    /// <summary>The content x that puts cell <paramref name="luaIndex"/> (1-based, clamped) in the middle; in normal mode never past the ends.</summary>
    public float CellPosition(int luaIndex)
    {
        int index = Math.Clamp(luaIndex, 1, Math.Max(1, m_MaxGridCount));
        float position = m_ContentLength * 0.5f - (m_GridSize * 0.5f + (m_GridSize + m_SpacingWidth) * (index - 1));
        if (!m_IsNormalType)
            return position;
        float end = EndLimit;
        return Math.Clamp(position, -end, end);
    }

    /// <summary>The cell whose middle is nearest the viewport's middle for a content x (1-based).</summary>
    public int IndexAt(float contentX)
    {
        float pitch = m_GridSize + m_SpacingWidth;
        if (!IsInited || !float.IsFinite(contentX))
            return 1;
        double cell = Math.Truncate(((m_SpacingWidth + m_ContentLength) * 0.5 - contentX) / pitch) + 1;
        return (int)Math.Clamp(cell, 1, m_MaxGridCount);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (IsInited && m_Content.IsAlive())
        {
            KelvoTween.Cancel(m_Content);
            RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out m_PointerStartLocalCursor);
            m_ContentStartPosition = m_Content.AnchoredPosition;
            m_Dragging = true;
        }
        if (m_bScroll.IsAlive())
            m_bScroll.OnBeginDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (m_Dragging && m_Content.IsAlive()
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var cursor))
        {
            float x = m_ContentStartPosition.X + (cursor.X - m_PointerStartLocalCursor.X);
            float limit = m_IsNormalType ? m_ElasticVal + EndLimit : m_ContentLength * 0.5f;
            limit = Math.Max(0f, limit);
            m_Content.AnchoredPosition = m_Content.AnchoredPosition with { X = Math.Clamp(x, -limit, limit) };
        }
        if (m_bScroll.IsAlive())
            m_bScroll.OnDrag(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (m_Dragging && m_Content.IsAlive())
        {
            m_Dragging = false;
            int index = IndexAt(m_Content.AnchoredPosition.X);
            MoveToIndex(index);
            m_ChooseAction?.Invoke(index);
        }
        if (m_bScroll.IsAlive())
            m_bScroll.OnEndDrag(eventData);
    }

    /// <summary>How far the content may go either way in normal mode: its ends meet the viewport's (never negative).</summary>
    private float EndLimit => Math.Max(0f, (m_ContentLength - ViewRect.Rect.Width + m_GridSize) * 0.5f);
}
