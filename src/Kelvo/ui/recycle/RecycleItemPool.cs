using System.Numerics;
using Engine;

namespace Kelvo.UI;

/// <summary>
/// The item views of one recycling view, per item template name: the factory that makes a new view of a
/// template, and the views of it that wait to be reused. A view released during a layout pass stays active
/// until the pass ends, so a view that leaves at one end and is taken again at the other (the usual case
/// while scrolling) is never switched off and on.
/// </summary>
internal sealed class RecycleItemPool
{
    public const string LOG_UNKNOWN_TEMPLATE = "Recycle view {0}: no item factory for template \"{1}\"";
    public const string LOG_FACTORY_FAILED = "Recycle view {0}: the factory of template \"{1}\" made no item view";

    private readonly Dictionary<string, Template> m_Templates = new(StringComparer.Ordinal);
    private readonly List<RecycleItemView> m_Parked = new();

    /// <summary>Sets the factory of a template; views of it already made stay in its pool.</summary>
    public void Register(string templateName, Func<SceneObject?> create, bool sizedAsPage) =>
        m_Templates[templateName] = new Template(create, sizedAsPage, m_Templates.GetValueOrDefault(templateName)?.Free ?? new Stack<RecycleItemView>());

    /// <summary>A free view of the template, or a new one from its factory under <paramref name="content"/>; none (logged) when it cannot be had.</summary>
    public RecycleItemView? Take(string templateName, RecycleViewBase owner, RectTransform content, Vector2 pageSize)
    {
        if (!m_Templates.TryGetValue(templateName, out var template))
        {
            KDebug.LogError(LOG_UNKNOWN_TEMPLATE, owner.SceneObject.Name, templateName);
            return null;
        }
        while (template.Free.TryPop(out var free))
        {
            if (!free.IsAlive())
                continue;
            if (!free.SceneObject.ActiveSelf)
                free.SceneObject.SetActive(true);
            return free;
        }
        var made = Create(template, templateName, owner);
        if (made == null)
            return null;
        made.Transform.SetParent(content, worldPositionStays: false);
        if (!made.ActiveSelf)
            made.SetActive(true);
        var view = made.GetComponent<RecycleItemView>() ?? made.AddComponent<RecycleItemView>();
        view.TemplateName = templateName;
        view.ParentView = owner;
        if (template.SizedAsPage && made.Transform is RectTransform rect)
        {
            rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, pageSize.X);
            rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, pageSize.Y);
        }
        return view;
    }

    /// <summary>Gives a view back to its template's pool; it is switched off at the end of the pass unless taken again.</summary>
    public void Release(RecycleItemView view)
    {
        view.ItemIndex = -1;
        if (!view.IsAlive())
            return;
        if (m_Templates.TryGetValue(view.TemplateName, out var template))
        {
            template.Free.Push(view);
            m_Parked.Add(view);
        }
        else
        {
            view.SceneObject.SetActive(false);
        }
    }

    /// <summary>Switches off the views released in this pass and not taken again.</summary>
    public void HideParked()
    {
        for (int i = 0; i < m_Parked.Count; i++)
        {
            var view = m_Parked[i];
            if (view.IsAlive() && view.ItemIndex < 0 && view.SceneObject.ActiveSelf)
                view.SceneObject.SetActive(false);
        }
        m_Parked.Clear();
    }

    private static SceneObject? Create(Template template, string templateName, RecycleViewBase owner)
    {
        SceneObject? made = null;
        try
        {
            made = template.Create();
        }
        catch (Exception e)
        {
            KDebug.LogException(e);
        }
        if (made.IsAlive() && made.Transform is RectTransform)
            return made;
        KDebug.LogError(LOG_FACTORY_FAILED, owner.SceneObject.Name, templateName);
        return null;
    }

    private sealed class Template
    {
        public Template(Func<SceneObject?> create, bool sizedAsPage, Stack<RecycleItemView> free)
        {
            Create = create;
            SizedAsPage = sizedAsPage;
            Free = free;
        }

        public Func<SceneObject?> Create { get; }

        public bool SizedAsPage { get; }

        public Stack<RecycleItemView> Free { get; }
    }
}
