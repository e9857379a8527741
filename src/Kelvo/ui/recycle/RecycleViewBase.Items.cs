using Engine;

namespace Kelvo.UI;

/// <summary>
/// Asking for item views and giving them back: the provider is called in a guard (its failures leave the
/// position empty), views it took and did not answer go back to the pool, and views that leave the shown
/// run go back to their template's pool.
/// </summary>
public abstract partial class RecycleViewBase
{
    /// <summary>A view of the template to fill and answer from the provider: a recycled one, or a new one from its factory; none (logged) without a factory.</summary>
    public RecycleItemView? NewItemView(string templateName)
    {
        var content = Content;
        if (content == null)
        {
            KDebug.LogError(LOG_NO_CONTENT, SceneObject.Name);
            return null;
        }
        var scrollRect = ((RectTransform)ScrollRect!.Transform).Rect.Size;
        var view = m_Pool.Take(templateName, this, content, scrollRect);
        if (view != null && m_InProvider)
            m_TakenByProvider.Add(view);
        return view;
    }

    /// <summary>Makes sure an item has its place before the view moves to it (staggered grids lay out in order); in a layout guard.</summary>
    private protected void PrepareToMoveTo(int index)
    {
        if (m_InLayout)
            return;
        m_InLayout = true;
        try
        {
            PrepareItem(index);
        }
        finally
        {
            m_InLayout = false;
            m_Pool.HideParked();
        }
    }

    /// <summary>Gives an item its place when that needs the items before it; nothing for lists and grids.</summary>
    private protected virtual void PrepareItem(int index)
    {
    }

    /// <summary>
    /// Asks the derived view's provider for the view of an item; a provider that fails or answers a view this
    /// view cannot show leaves the position empty (logged), and views it took and did not answer go back.
    /// </summary>
    private protected RecycleItemView? ProvideItem(int index)
    {
        RecycleItemView? view = null;
        bool nested = m_InProvider;
        m_InProvider = true;
        try
        {
            view = CallProvider(index);
        }
        catch (Exception e)
        {
            KDebug.LogException(e, this);
            view = null;
        }
        finally
        {
            m_InProvider = nested;
        }
        if (view != null && (!view.IsAlive() || view.ParentView != this || view.ItemIndex >= 0))
        {
            KDebug.LogError(LOG_FOREIGN_VIEW, SceneObject.Name, index);
            view = null;
        }
        if (!nested)
            ReturnUnanswered(view);
        if (view != null)
            view.ItemIndex = index;
        return view;
    }

    private protected void ReleaseView(RecycleItemView? view)
    {
        if (view != null)
            m_Pool.Release(view);
    }

    private protected void ReleaseShownAt(int position)
    {
        ReleaseView(Shown.ViewAt(position));
        Shown.RemoveAt(position);
    }

    private protected void ReleaseAll()
    {
        for (int i = Shown.Count - 1; i >= 0; i--)
            ReleaseShownAt(i);
    }

    /// <summary>
    /// For views that show a run of consecutive items: releases the shown items outside [keepFrom, keepTo],
    /// then shows the items of [from, to] that are not shown, outward from what is (at most
    /// <paramref name="maxNew"/>). False when nothing changed.
    /// </summary>
    private protected bool SyncShownRange(int keepFrom, int keepTo, int from, int to, int maxNew)
    {
        bool changed = false;
        for (int i = Shown.Count - 1; i >= 0; i--)
        {
            int index = Shown.IndexAt(i);
            if (index < keepFrom || index > keepTo)
            {
                ReleaseShownAt(i);
                changed = true;
            }
        }
        if (Shown.Count > 0 && (to < Shown.First - 1 || from > Shown.Last + 1))
            ReleaseAll();
        int made = 0;
        if (Shown.Count == 0)
        {
            for (int i = from; i <= to && made < maxNew; i++, made++)
                ShowItem(i);
            return changed || made > 0;
        }
        int shownFirst = Shown.First;
        int shownLast = Shown.Last;
        for (int i = shownFirst - 1; i >= from && made < maxNew; i--, made++)
            ShowItem(i);
        for (int i = shownLast + 1; i <= to && made < maxNew; i++, made++)
            ShowItem(i);
        return changed || made > 0;
    }

    /// <summary>Asks for an item's view and adds it to the shown items.</summary>
    private protected abstract void ShowItem(int index);

    private void ReleaseFrom(int count)
    {
        for (int i = Shown.Count - 1; i >= 0 && Shown.IndexAt(i) >= count; i--)
            ReleaseShownAt(i);
    }

    private void ReturnUnanswered(RecycleItemView? answered)
    {
        for (int i = 0; i < m_TakenByProvider.Count; i++)
        {
            var taken = m_TakenByProvider[i];
            if (taken != answered && taken.ItemIndex < 0)
                m_Pool.Release(taken);
        }
        m_TakenByProvider.Clear();
    }
}
