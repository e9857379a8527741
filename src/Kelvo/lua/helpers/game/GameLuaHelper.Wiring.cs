using Engine;
using Kelvo.UI;

namespace Kelvo;

// Click and scroll wiring.
public static partial class GameLuaHelper
{
    public const string RELEASE_LABEL = "txt";

    /// <summary>Taps on the object call <paramref name="action"/> (replacing the action set before); the listener.</summary>
    public static KPointerClickListener? AddButtonCmp(EngineObject? cmp, Action? action)
    {
        var listener = FindOrAdd<KPointerClickListener>(cmp, nameof(AddButtonCmp));
        listener?.AddClick(action);
        return listener;
    }

    /// <summary>A tappable rich text: its ray-cast target on, then <see cref="AddButtonCmp"/>.</summary>
    public static KPointerClickListener? AddButton(KTextUIPro? cmp, Action? action)
    {
        if (!Given(cmp, nameof(AddButton), "rich text"))
            return null;
        cmp.RaycastTarget = true;
        return AddButtonCmp(cmp, action);
    }

    /// <summary>Every change of the object's dynamic scroll view calls <paramref name="_cb"/>(x, y) with its normalised position.</summary>
    public static void AddXUScrollListener(EngineObject? transform, Action<float, float>? _cb)
    {
        if (Find<DynamicScrollRect>(transform, nameof(AddXUScrollListener)) is { } scroll && _cb != null)
            scroll.OnValueChanged.AddListener(position => _cb(position.X, position.Y));
    }

    /// <summary>
    /// The scroll view's drags call <paramref name="beginCb"/>(x, y) and <paramref name="dragCb"/>(x, y) with the
    /// pointer's screen position, and <paramref name="endCb"/>() when they end; the actions set before are replaced.
    /// </summary>
    public static void AddDynamicScrollListener(DynamicScrollRect? sc, Action<float, float>? beginCb, Action<float, float>? dragCb, Action? endCb)
    {
        if (!Given(sc, nameof(AddDynamicScrollListener), "dynamic scroll view"))
            return;
        sc.SetScrollBeginDragAction(beginCb == null ? null : e => beginCb(e.Position.X, e.Position.Y));
        sc.SetScrollDragAction(dragCb == null ? null : e => dragCb(e.Position.X, e.Position.Y));
        sc.SetScrollEndDragAction(endCb == null ? null : _ => endCb());
    }

    /// <summary>The overlay on <paramref name="parent"/> hands events on <paramref name="targetGo"/> to it and then to <paramref name="inGo"/>, the others to <paramref name="outGo"/>.</summary>
    public static void AttachEventPicker(EngineObject? parent, EngineObject? outGo, EngineObject? inGo, EngineObject? targetGo)
    {
        const string operation = nameof(AttachEventPicker);
        if (Find<EventPicker>(parent, operation) is not { } picker)
            return;
        picker.outGo = OptionalObject(outGo, operation);
        picker.inGo = OptionalObject(inGo, operation);
        picker.targetGo = OptionalObject(targetGo, operation);
    }

    public static void AttachEventPasser(EngineObject? parent, EngineObject? outGo, EngineObject? inGo, EngineObject? triggerGo, EngineObject? targetGo)
    {
        const string operation = nameof(AttachEventPasser);
        if (Find<EventPasser>(parent, operation) is not { } passer)
            return;
        passer.outGo = OptionalObject(outGo, operation);
        passer.inGo = OptionalObject(inGo, operation);
        passer.triggerGo = OptionalObject(triggerGo, operation);
        passer.targetGo = OptionalObject(targetGo, operation);
    }

    /// <summary>The overlay on <paramref name="parent"/> calls <paramref name="downAction"/> after each click it let through.</summary>
    public static void AttachEventPassOver(EngineObject? parent, Action? downAction)
    {
        if (Find<EventPassOver>(parent, nameof(AttachEventPassOver)) is { } passOver)
            passOver.onClickDown = downAction;
    }

    /// <summary>
    /// Switches the pull-to-release area of a scroll view. On: the rich text "txt" under the content becomes the
    /// shown release label at <paramref name="releasePosition"/>, with the end hint. Off: the label is hidden and
    /// forgotten, with no end hint and no release position.
    /// </summary>
    public static void SetScrollRelease(KScrollRect? scroll, bool enable, KScrollRect.ReleasePosition releasePosition)
    {
        if (!Given(scroll, nameof(SetScrollRelease), "scroll view"))
            return;
        if (!enable)
        {
            if (scroll.m_ReleaseText.IsAlive())
                scroll.m_ReleaseText.SceneObject.SetActive(false);
            scroll.m_ReleaseText = null;
            scroll.m_ReleaseEndShow = KScrollRect.ReleaseEndShow.Hide;
            scroll.m_ReleasePosition = KScrollRect.ReleasePosition.None;
            return;
        }
        var label = scroll.m_Content.IsAlive() ? scroll.m_Content.Find(RELEASE_LABEL)?.SceneObject.GetComponent<KTextUIPro>() : null;
        if (label == null)
            KDebug.LogError(LOG_TAG + "SetScrollRelease: the content of {0} has no rich text \"{1}\" for the release label", scroll.SceneObject.Name, RELEASE_LABEL);
        else
            label.SceneObject.SetActive(true);
        scroll.m_ReleaseText = label;
        scroll.m_ReleasePosition = releasePosition;
        scroll.m_ReleaseEndShow = KScrollRect.ReleaseEndShow.ShowEndHint;
        scroll.SetReleaseActive(true);
    }
}
