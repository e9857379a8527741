using System.Numerics;
using Engine;
using Kelvo.Tween;

namespace Kelvo.UI;

/// <summary>
/// A hover button for lists: a release less than <see cref="SMOOTH_CLICK_DISTANCE"/> pixels from the press
/// is a smooth click, and drags are handed on to the scroll view behind the button, so dragging a button
/// in a list still scrolls the list (also while the button is not interactable).
/// </summary>
public class KDragButton : KEnterButton
{
    public const float SMOOTH_CLICK_DISTANCE = 5f;

    private static readonly List<RaycastResult> s_Hits = new();

    private Action? m_OnSmoothClick;
    private KScrollRect? m_scroll;
    private uint m_ScaleTweenId;

    /// <summary>The screen position of the last press.</summary>
    public Vector2 downMousePos;

    /// <summary>The scroll view the current drag is handed to, if any.</summary>
    public KScrollRect? scroll => m_scroll;

    public void AddSmoothClickListener(Action? action) => m_OnSmoothClick = action;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!Accepts)
            return;
        downMousePos = eventData.Position;
        Report(eventData, m_OnPointerDown);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        if (!Accepts)
            return;
        Report(eventData, m_OnPointerUp);
        if (Vector2.Distance(eventData.Position, downMousePos) < SMOOTH_CLICK_DISTANCE)
            m_OnSmoothClick?.Invoke();
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        Report(eventData, m_OnBeginDrag);
        m_scroll = FindScroll(eventData);
        if (m_scroll.IsAlive())
            m_scroll.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        Report(eventData, m_OnDrag);
        if (m_scroll.IsAlive())
            m_scroll.OnDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        Report(eventData, m_OnEndDrag);
        if (m_scroll.IsAlive())
            m_scroll.OnEndDrag(eventData);
        m_scroll = FindScroll(eventData);
    }

    protected override void ScalePressed(bool pressed)
    {
        if (!m_ScaleTween)
            return;
        KelvoTween.Cancel(m_ScaleTweenId);
        m_ScaleTweenId = KelvoTween.Scale(Transform, pressed ? m_SrcScale * KelvoUI.ButtonScaleSize : m_SrcScale, KelvoUI.ButtonTweenTime).id;
    }

    protected override void ReleasePress()
    {
        KelvoTween.Cancel(m_ScaleTweenId);
        base.ReleasePress();
    }

    protected override void ShowState() => OnSetProperty(instant: false);

    /// <summary>The scroll view above the first object the pointer hits that has one above it.</summary>
    private static KScrollRect? FindScroll(PointerEventData eventData)
    {
        var system = EventSystem.Current;
        if (system == null)
            return null;
        system.RaycastAll(eventData, s_Hits);
        try
        {
            foreach (var hit in s_Hits)
            {
                var scroll = hit.GameObject?.Transform.Parent?.SceneObject.GetComponentInParent<KScrollRect>();
                if (scroll != null)
                    return scroll;
            }
            return null;
        }
        finally
        {
            s_Hits.Clear();
        }
    }
}
