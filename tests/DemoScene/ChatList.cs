using System.Numerics;
using Engine;
using Kelvo.UI;

namespace DemoScene;

/// <summary>
/// The chat panel's list as the player sees it: the rows in sight, top to bottom, with their line ids
/// and texts, the load-more tip, and the touches that scroll to the oldest line and pull for more.
/// </summary>
public sealed class ChatList
{
    private readonly DemoSession m_Game;

    public ChatList(DemoSession game)
    {
        m_Game = game;
    }

    public sealed record Row(long Id, string Sender, string Text, float Top, float Bottom);

    public RecycleListView List => m_Game.Widget<RecycleListView>("ChatPanel", "List") ?? throw new InvalidOperationException("the chat panel is not open");

    public RecycleListHelper Helper => List.SceneObject.GetComponent<RecycleListHelper>() ?? throw new InvalidOperationException("the chat list has no helper");

    /// <summary>The line rows the list shows, top to bottom, with their screen edges (pixels, origin bottom-left).</summary>
    public List<Row> Rows()
    {
        var content = m_Game.Widget<Transform>("ChatPanel", "Content")!;
        var rows = new List<Row>();
        for (int i = 0; i < content.ChildCount; i++)
        {
            var child = content.GetChild(i);
            if (!child.SceneObject.ActiveSelf || !child.SceneObject.Name.StartsWith("Line", StringComparison.Ordinal))
                continue;
            var (top, bottom) = Edges(child.SceneObject.RectTransform!);
            rows.Add(new Row(long.Parse(child.SceneObject.Name["Line".Length..], System.Globalization.CultureInfo.InvariantCulture),
                TextOf(child, "TxtSender"), TextOf(child, "TxtText"), top, bottom));
        }
        return rows.OrderByDescending(r => r.Top).ToList();
    }

    /// <summary>The rows wholly or partly inside the list's viewport.</summary>
    public List<Row> Visible()
    {
        var (top, bottom) = Edges(List.ViewPort);
        return Rows().Where(r => r.Bottom < top && r.Top > bottom).ToList();
    }

    /// <summary>The line at the top of the viewport.</summary>
    public Row TopRow() => Visible().FirstOrDefault() ?? throw new InvalidOperationException("no chat line in sight");

    /// <summary>
    /// Drags the list down until its first line is at the top: long drags while it is far, then one short
    /// slow drag that stops at the top, so that the tip is not pulled open (fails after many drags).
    /// </summary>
    public void ScrollToOldest()
    {
        float pixelsPerUnit = Screen.Width / Kelvo.AppConfig.Instance!.CanvasWidth;
        for (int drag = 0; drag < 40; drag++)
        {
            if (List.GetShownItemByItemIndex(0) != null && List.ContentOffset <= 0.5f)
                return;
            var (top, bottom) = Edges(List.ViewPort);
            float x = Centre.X;
            if (List.GetShownItemByItemIndex(0) != null)
                m_Game.Drag(new Vector2(x, top - 40), new Vector2(x, top - 40 - (List.ContentOffset + 2f) * pixelsPerUnit), steps: 12);
            else
                m_Game.Drag(new Vector2(x, top - 40), new Vector2(x, bottom + 40), steps: 6);
            m_Game.RunFor(TimeSpan.FromSeconds(0.6));
        }
        throw new InvalidOperationException("the chat's first line did not come into sight");
    }

    /// <summary>From the top of the list, pulls down past the tip and lets go, as a player asking for older lines does.</summary>
    public void Pull()
    {
        var (top, bottom) = Edges(List.ViewPort);
        float height = top - bottom;
        m_Game.Drag(new Vector2(Centre.X, top - height * 0.2f), new Vector2(Centre.X, top - height * 0.85f), steps: 20);
    }

    /// <summary>What the open load-more tip says ("" while it is folded or out of sight).</summary>
    public string TipText() => List.GetShownItemByItemIndex(-1) is { } tip ? TextOf(tip.Transform, "TxtState") : "";

    private Vector2 Centre => DemoSession.ScreenCentre(List);

    private static string TextOf(Transform row, string name) => row.Find(name)?.SceneObject.GetComponent<KText>()?.text ?? "";

    private static (float Top, float Bottom) Edges(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var camera = Kelvo.AppConfig.Instance?.UICamera;
        var low = RectTransformUtility.WorldToScreenPoint(camera, corners[0]);
        var high = RectTransformUtility.WorldToScreenPoint(camera, corners[1]);
        return (high.Y, low.Y);
    }
}
