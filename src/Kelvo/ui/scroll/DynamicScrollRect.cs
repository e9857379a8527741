using System.Numerics;
using Engine;

namespace Kelvo.UI;

/// <summary>
/// The engine's scroll view, plus: each drag event is handed on to an action after the view's own handling
/// (so one drag can move two views), a second view can mirror this one's content position, and
/// <see cref="needCallBackRefreshEv"/> is called when a drag ends and when the list comes to rest.
/// </summary>
public class DynamicScrollRect : ScrollRect
{
    private Action<PointerEventData>? m_ScrollInitDragAction;
    private Action<PointerEventData>? m_ScrollBeginDragAction;
    private Action<PointerEventData>? m_ScrollDragAction;
    private Action<PointerEventData>? m_ScrollEndDragAction;
    private Action<Vector2>? m_Mirror;
    private bool m_Forwarding;

    /// <summary>The rectangle whose position <see cref="m_synScroll"/>'s content copies.</summary>
    public RectTransform? m_CopyContent;
    public ScrollRect? m_synScroll;
    public Action? needCallBackRefreshEv;
    public Vector2 lastVelocity;

    /// <summary>Sets the action that gets every initialise-potential-drag event after this view.</summary>
    public void OnInitializePotentialDrag(Action<PointerEventData>? action) => m_ScrollInitDragAction = action;

    public void SetScrollBeginDragAction(Action<PointerEventData>? action) => m_ScrollBeginDragAction = action;

    public void SetScrollDragAction(Action<PointerEventData>? action) => m_ScrollDragAction = action;

    public void SetScrollEndDragAction(Action<PointerEventData>? action) => m_ScrollEndDragAction = action;

    /// <summary>Makes <paramref name="scroll"/> hand its four drag events to this view.</summary>
    public void AddScroll(DynamicScrollRect? scroll)
    {
        if (!scroll.IsAlive() || scroll == this)
            return;
        scroll.OnInitializePotentialDrag(OnInitializePotentialDrag);
        scroll.SetScrollBeginDragAction(OnBeginDrag);
        scroll.SetScrollDragAction(OnDrag);
        scroll.SetScrollEndDragAction(OnEndDrag);
    }

    /// <summary>
    /// From now on every change of this view moves <paramref name="synScroll"/>'s content to where
    /// <paramref name="myContent"/> is (the other listeners of the change are dropped), and this view's drags go
    /// to <paramref name="synScroll"/> too.
    /// </summary>
    public void AddSynScroll(RectTransform? myContent, ScrollRect? synScroll)
    {
        m_CopyContent = myContent;
        m_synScroll = synScroll;
        OnValueChanged.RemoveAllListeners();
        OnValueChanged.AddListener(m_Mirror ??= _ => Mirror());
        if (!synScroll.IsAlive() || synScroll == this)
            return;
        m_ScrollInitDragAction = synScroll.OnInitializePotentialDrag;
        m_ScrollBeginDragAction = synScroll.OnBeginDrag;
        m_ScrollDragAction = synScroll.OnDrag;
        m_ScrollEndDragAction = synScroll.OnEndDrag;
    }

    /// <summary>Adds <paramref name="cb"/> to what is called when a drag ends and when the list comes to rest.</summary>
    public void RegCallBackFunc(Action? cb) => needCallBackRefreshEv += cb;

    public override void OnInitializePotentialDrag(PointerEventData eventData) => Forward(DragPhase.InitializePotential, eventData, m_ScrollInitDragAction);

    public override void OnBeginDrag(PointerEventData eventData) => Forward(DragPhase.Begin, eventData, m_ScrollBeginDragAction);

    public override void OnDrag(PointerEventData eventData) => Forward(DragPhase.Drag, eventData, m_ScrollDragAction);

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (Forward(DragPhase.End, eventData, m_ScrollEndDragAction))
            needCallBackRefreshEv?.Invoke();
    }

    /// <summary>After the engine's own step: a list that was moving and now is not has come to rest.</summary>
    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (lastVelocity != Vector2.Zero && Velocity == Vector2.Zero)
            needCallBackRefreshEv?.Invoke();
        lastVelocity = Velocity;
    }

    /// <summary>This view's handling, then the action; an event that comes back round a loop of views is not handed on again.</summary>
    private bool Forward(DragPhase phase, PointerEventData eventData, Action<PointerEventData>? action)
    {
        if (m_Forwarding)
            return false;
        m_Forwarding = true;
        try
        {
            switch (phase)
            {
                case DragPhase.InitializePotential:
                    base.OnInitializePotentialDrag(eventData);
                    break;
                case DragPhase.Begin:
                    base.OnBeginDrag(eventData);
                    break;
                case DragPhase.Drag:
                    base.OnDrag(eventData);
                    break;
                default:
                    base.OnEndDrag(eventData);
                    break;
            }
            action?.Invoke(eventData);
        }
        finally
        {
            m_Forwarding = false;
        }
        return true;
    }

    private enum DragPhase
    {
        InitializePotential,
        Begin,
        Drag,
        End,
    }

    private void Mirror()
    {
        if (m_CopyContent.IsAlive() && m_synScroll.IsAlive() && m_synScroll.Content.IsAlive())
            m_synScroll.Content.AnchoredPosition = m_CopyContent.AnchoredPosition;
    }
}
