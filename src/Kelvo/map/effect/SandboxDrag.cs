using System.Numerics;
using Engine;

namespace Kelvo.Map;

/// <summary>
/// A grid board in the user interface (its rectangle's pivot at the bottom centre) that reports one-cell
/// drags and taps to the scripts, cells numbered from 1: a press remembers its cell, the first drag into
/// another cell reports one step toward the pointer (a column first, else a row), and a release in the
/// pressed cell is a tap. Only one step is reported per press, and only while this board is the topmost
/// thing under the pointer.
/// </summary>
public sealed class SandboxDrag : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private readonly List<RaycastResult> m_RaycastResults = new();
    private float m_Width;
    private float m_Bottom;
    private Action<int, int, int, int>? m_DragAction;
    private Action<int, int>? m_ClickAction;
    private float m_GridSize;
    private int m_MaxX;
    private int m_MaxY;
    private int m_LastPointX;
    private int m_LastPointY;
    private bool m_WaitDrag;
    private bool m_Pressed;

    /// <summary>Binds a board of <paramref name="x"/> by <paramref name="y"/> cells of <paramref name="gridSize"/> units; a board without cells (a size or a count of 0 or less) reports nothing.</summary>
    public void InitBind(float gridSize, int x, int y, Action<int, int, int, int>? dragAction, Action<int, int>? clickAction)
    {
        m_GridSize = gridSize;
        m_MaxX = x;
        m_MaxY = y;
        m_DragAction = dragAction;
        m_ClickAction = clickAction;
        var rect = ((RectTransform)Transform).Rect;
        m_Width = rect.Width / 2f;
        m_Bottom = rect.Height;
        if (!HasCells)
            Log.Warning($"SandboxDrag on '{Name}' was bound with no cells (size {gridSize}, {x} by {y}); it reports nothing.", this);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        m_Pressed = HasCells && TryCell(eventData, out m_LastPointX, out m_LastPointY);
        m_WaitDrag = m_Pressed;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!m_WaitDrag || !IsTopmost(eventData) || !TryCell(eventData, out int x, out int y))
            return;
        if (x != m_LastPointX)
        {
            m_WaitDrag = false;
            m_DragAction?.Invoke(m_LastPointX + 1, m_LastPointY + 1, m_LastPointX + Math.Sign(x - m_LastPointX) + 1, m_LastPointY + 1);
        }
        else if (y != m_LastPointY)
        {
            m_WaitDrag = false;
            m_DragAction?.Invoke(m_LastPointX + 1, m_LastPointY + 1, m_LastPointX + 1, m_LastPointY + Math.Sign(y - m_LastPointY) + 1);
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        bool pressed = m_Pressed;
        m_Pressed = m_WaitDrag = false;
        if (pressed && TryCell(eventData, out int x, out int y) && x == m_LastPointX && y == m_LastPointY)
            m_ClickAction?.Invoke(x + 1, y + 1);
    }

    private bool HasCells => m_GridSize > 0f && float.IsFinite(m_GridSize) && m_MaxX > 0 && m_MaxY > 0;

    /// <summary>The cell (from 0) under the pointer, clamped to the board.</summary>
    private bool TryCell(PointerEventData eventData, out int x, out int y)
    {
        x = y = 0;
        if (!HasCells || !RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)Transform, eventData.Position, eventData.PressEventCamera, out var local))
            return false;
        x = Cell((local.X + m_Width) / m_GridSize, m_MaxX);
        y = Cell((m_Bottom - local.Y) / m_GridSize, m_MaxY);
        return true;
    }

    private static int Cell(float position, int count) => float.IsFinite(position) ? Math.Clamp((int)MathF.Truncate(Math.Clamp(position, -1f, count)), 0, count - 1) : 0;

    private bool IsTopmost(PointerEventData eventData)
    {
        var events = EventSystem.Current;
        if (events == null)
            return false;
        m_RaycastResults.Clear();
        events.RaycastAll(eventData, m_RaycastResults);
        return m_RaycastResults.Count > 0 && m_RaycastResults[0].GameObject == SceneObject;
    }
}
