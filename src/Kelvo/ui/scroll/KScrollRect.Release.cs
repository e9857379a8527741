using Engine;
using Kelvo.Module;

namespace Kelvo.UI;

// The pull-to-release label and the release callback.
public partial class KScrollRect
{
    /// <summary>The release label: a text component (a <see cref="TextInterface"/> or a <see cref="KText"/>).</summary>
    public Component? m_ReleaseText;
    [SerializeField] private bool m_IsRelease;
    public ReleasePosition m_ReleasePosition;
    public ReleaseEndShow m_ReleaseEndShow;

    /// <summary>Called when a release past the border has sprung back (typically to load more entries).</summary>
    public Action? onRelease;

    /// <summary>Whether more entries can be loaded.</summary>
    public bool IsRelease => m_IsRelease;

    /// <summary>
    /// Whether more entries can be loaded. With <see cref="ReleaseEndShow.ShowEndHint"/>, switching it off shows
    /// the end-of-history text and keeps the label; otherwise the label goes last and shows only while active.
    /// </summary>
    public void SetReleaseActive(bool active)
    {
        m_IsRelease = active;
        if (!m_ReleaseText.IsAlive())
            return;
        if (m_ReleaseEndShow == ReleaseEndShow.ShowEndHint && !active)
        {
            SetReleaseLabel(EndOfHistoryKey);
            m_ReleaseText.SceneObject.SetActive(true);
            return;
        }
        m_ReleaseText.Transform.SetAsLastSibling();
        m_ReleaseText.SceneObject.SetActive(active);
    }

    /// <summary>Hides the label while more entries exist than are shown; otherwise shows it at the release end.</summary>
    public void ResetReleasePos()
    {
        if (!m_IsRelease && m_ReleaseEndShow != ReleaseEndShow.ShowEndHint)
            return;
        if (!m_ReleaseText.IsAlive())
            return;
        if (_loopCacheCount + _loopIndex < _loopMaxCount)
        {
            m_ReleaseText.SceneObject.SetActive(false);
            return;
        }
        switch (m_ReleasePosition)
        {
            case ReleasePosition.Top:
                m_ReleaseText.Transform.SetAsFirstSibling();
                break;
            case ReleasePosition.Down:
                m_ReleaseText.Transform.SetAsLastSibling();
                break;
            default:
                KDebug.LogError(LOG_BAD_RELEASE_POSITION);
                return;
        }
        m_ReleaseText.SceneObject.SetActive(true);
    }

    /// <summary>Whether the release is armed: allowed, and the content's lower (left) edge pulled past the border.</summary>
    private bool CheckRefresh()
    {
        if (!m_IsRelease && m_ReleaseEndShow == ReleaseEndShow.Hide)
            return false;
        return m_ReleasePosition == ReleasePosition.Down
            && ((m_Vertical && m_ContentBounds.Min.Y > m_ViewBounds.Min.Y + _releaseBorder)
                || (m_Horizontal && m_ContentBounds.Min.X > m_ViewBounds.Min.X + _releaseBorder));
    }

    /// <summary>The armed release: back to the idle text; with more to load, the spring back ends in <c>onRelease</c>.</summary>
    private void ArmRelease(UITweenImp tween)
    {
        SetReleaseLabel(IdleKey);
        if (m_IsRelease && onRelease != null)
        {
            tween.SetOnComplete(() =>
            {
                onRelease?.Invoke();
                _inBack = false;
            });
        }
    }

    /// <summary>While pulling: "release" once armed, else the idle text.</summary>
    private void ShowPullLabel(bool armed)
    {
        if (m_ReleaseText.IsAlive())
            SetReleaseLabel(armed ? ReleaseKey : IdleKey);
    }

    /// <summary>The swipe-up text while more can be loaded; at the end the end-of-history text when it is to be shown.</summary>
    private string IdleKey => m_IsRelease || m_ReleaseEndShow != ReleaseEndShow.ShowEndHint ? SwipeUpKey : EndOfHistoryKey;

    private void SetReleaseLabel(string key)
    {
        string text = Localise(key);
        switch (m_ReleaseText)
        {
            case TextInterface label:
                label.SetText(text);
                break;
            case KText label:
                label.SetText(text);
                break;
        }
    }

    /// <summary>The scripts' label function, else the localisation module, else the key itself.</summary>
    private static string Localise(string key)
    {
        try
        {
            if (KelvoUI.I18NLabel is { } label)
                return label(key) ?? key;
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        return I18nModule.Instance?.GetValue(key) ?? key;
    }
}
