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
