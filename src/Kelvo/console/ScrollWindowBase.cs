using System.Numerics;
using Engine;

namespace Ombrel.Console;

/// <summary>
/// A console page whose content scrolls by dragging: it draws inside a scroll view and lays its rows out
/// with <see cref="DrawItem"/>, the title in a column <see cref="TitleWidth"/> wide.
/// </summary>
public abstract class ScrollWindowBase : IConsoleWindow
{
    private readonly DragScroll m_Drag = new();
    private Vector2 m_ScrollPosition;

    /// <summary>The width of the title column of every page's rows.</summary>
    public static float TitleWidth { get; set; } = DEFAULT_TITLE_WIDTH;

    public const float DEFAULT_TITLE_WIDTH = 240f;

    public Vector2 ScrollPosition => m_ScrollPosition;

    public virtual void Initialize(object[] args)
    {
    }

    public virtual void OnEnter()
    {
    }

    public virtual void OnLeave()
    {
    }

    public void OnDraw()
    {
        if (GUI.EventType == GuiEventType.Repaint)
            m_ScrollPosition = m_Drag.Apply(m_ScrollPosition);
        m_ScrollPosition = GUILayout.BeginScrollView(m_ScrollPosition);
        try
        {
            OnDrawScrollableWindow();
        }
        finally
        {
            GUILayout.EndScrollView();
        }
        GUILayout.Space(2 * OmbConsoleWindow.spaceHeight);
    }

    protected abstract void OnDrawScrollableWindow();

    /// <summary>One row: the title in the title column, the content beside it.</summary>
    protected static void DrawItem(string title, string content)
    {
        GUILayout.BeginHorizontal();
        GUILayout.Label(title, OmbConsoleWindow.LabelStyle, GUILayout.Width(TitleWidth));
        GUILayout.Label(content, OmbConsoleWindow.LabelStyle);
        GUILayout.EndHorizontal();
    }

    /// <summary>A boolean as the rows write it.</summary>
    protected static string Bool(bool value) => value ? "True" : "False";
}
