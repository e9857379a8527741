namespace Engine;

/// <summary>
/// Rebuilds the layout of a subtree. Marking a rectangle dirty queues its outermost enclosing layout
/// group (or the rectangle itself when it controls its own layout) for the layout stages of the canvas
/// update: sizes are calculated children first, then set parents first, the horizontal axis before
/// the vertical one. Inactive objects and disabled controllers are skipped.
/// </summary>
public sealed class LayoutRebuilder : ICanvasElement, IEquatable<LayoutRebuilder>
{
    private static readonly List<Component> s_Components = new();

    private readonly RectTransform m_Root;

    private LayoutRebuilder(RectTransform root) => m_Root = root;

    public Transform Transform => m_Root;

    public bool IsDestroyed => m_Root.IsDestroyed;

    /// <summary>Queues the layout that contains a rectangle for the next canvas update.</summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (rect == null || rect.IsDestroyed)
            return;
        var root = rect;
        for (var parent = rect.Parent as RectTransform; parent != null && HasActiveComponent<ILayoutGroup>(parent); parent = parent.Parent as RectTransform)
            root = parent;
        if (root == rect && !HasActiveComponent<ILayoutController>(rect))
            return;
        CanvasUpdateRegistry.TryRegisterCanvasElementForLayoutRebuild(new LayoutRebuilder(root));
    }

    /// <summary>Lays out a subtree now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform? root)
    {
        if (root == null || root.IsDestroyed)
            return;
        new LayoutRebuilder(root).Rebuild(CanvasUpdate.Layout);
    }

    public void Rebuild(CanvasUpdate executing)
    {
        if (executing != CanvasUpdate.Layout || m_Root.IsDestroyed)
            return;
        Calculate(m_Root, e => e.CalculateLayoutInputHorizontal());
        Control(m_Root, c => c.SetLayoutHorizontal());
        Calculate(m_Root, e => e.CalculateLayoutInputVertical());
        Control(m_Root, c => c.SetLayoutVertical());
    }

    public void LayoutComplete() { }

    public void GraphicUpdateComplete() { }

    public bool Equals(LayoutRebuilder? other) => other != null && ReferenceEquals(m_Root, other.m_Root);

    public override bool Equals(object? obj) => obj is LayoutRebuilder other && Equals(other);

    public override int GetHashCode() => m_Root.GetHashCode();

    public override string ToString() => "(Layout Rebuilder for) " + m_Root.Name;

    /// <summary>Children first, so a group's sizes include its children's; a rectangle without layout elements ends the walk.</summary>
    private static void Calculate(RectTransform rect, Action<ILayoutElement> calculate)
    {
        if (!rect.SceneObject.ActiveInHierarchy)
            return;
        var elements = Active<ILayoutElement>(rect);
        if (elements.Count == 0 && !HasActiveComponent<ILayoutGroup>(rect))
            return;
        foreach (var child in rect.Children.ToArray())
        {
            if (child is RectTransform childRect)
                Calculate(childRect, calculate);
        }
        foreach (var element in elements)
            calculate(element);
    }

    /// <summary>Parents first (self controllers before groups), so children are laid out in their final rectangles.</summary>
    private static void Control(RectTransform rect, Action<ILayoutController> control)
    {
        if (!rect.SceneObject.ActiveInHierarchy)
            return;
        var controllers = Active<ILayoutController>(rect);
        if (controllers.Count == 0)
            return;
        foreach (var controller in controllers.Where(c => c is ILayoutSelfController))
            control(controller);
        foreach (var controller in controllers.Where(c => c is not ILayoutSelfController))
            control(controller);
        foreach (var child in rect.Children.ToArray())
        {
            if (child is RectTransform childRect)
                Control(childRect, control);
        }
    }

    private static List<T> Active<T>(RectTransform rect) where T : class
    {
        var found = new List<T>();
        foreach (var component in rect.SceneObject.Components)
        {
            if (component is T match && !component.IsDestroyed && (component is not Behaviour b || b.IsActiveAndEnabled))
                found.Add(match);
        }
        return found;
    }

    /// <summary>Indexed rather than enumerated: marking layouts dirty runs for every changed graphic and must not allocate.</summary>
    private static bool HasActiveComponent<T>(RectTransform rect) where T : class
    {
        var components = rect.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is T && !component.IsDestroyed && (component is not Behaviour b || b.IsActiveAndEnabled))
                return true;
        }
        return false;
    }
}
