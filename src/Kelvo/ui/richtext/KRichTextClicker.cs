using Engine;

namespace Kelvo.UI;

/// <summary>Reports clicks on the links of the rich text on its object: the link's id goes to the click action.</summary>
public class KRichTextClicker : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    private Action<string>? m_OnClick;
    private Component? tmp;

    /// <summary>Replaces the click action.</summary>
    public void AddClickListener(Action<string>? action) => m_OnClick = action;

    public void OnPointerClick(PointerEventData eventData)
    {
        string? id = LinkAt(eventData);
        if (id != null)
            m_OnClick?.Invoke(id);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
    }

    public void OnPointerUp(PointerEventData eventData)
    {
    }

    protected override void Awake()
    {
        switch (tmp = (Component?)GetComponent<RichTextUI>() ?? GetComponent<RichTextMesh>())
        {
            case RichTextUI ui:
                ui.RichText = true;
                ui.RaycastTarget = true;
                break;
            case RichTextMesh world:
                world.RichText = true;
                world.RaycastTarget = true;
                break;
        }
    }

    /// <summary>The id of the link under the pointer, seen from the press's camera; none outside every link.</summary>
    private string? LinkAt(PointerEventData eventData)
    {
        var camera = eventData.PressEventCamera;
        var (index, info) = tmp switch
        {
            RichTextUI ui when ui.IsAlive() => (ui.FindIntersectingLink(eventData.Position, camera), ui.TextInfo),
            RichTextMesh world when world.IsAlive() => (world.FindIntersectingLink(eventData.Position, camera), world.TextInfo),
            _ => (-1, null),
        };
        return index >= 0 && info != null && index < info.LinkCount ? info.LinkInfo[index].Id : null;
    }
}
