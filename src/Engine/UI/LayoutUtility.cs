namespace Engine;

/// <summary>Reads the layout sizes of a rectangle from the layout elements on it (the highest priority answers; ties take the largest).</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.MinWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.MinHeight, 0f);

    /// <summary>The preferred width, never below the minimum.</summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, e => e.MinWidth, 0f), GetLayoutProperty(rect, e => e.PreferredWidth, 0f));

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, e => e.MinHeight, 0f), GetLayoutProperty(rect, e => e.PreferredHeight, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.FlexibleWidth, 0f);

    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.FlexibleHeight, 0f);

    /// <summary>
    /// The value the layout elements on the rectangle give: elements that answer below zero have no
    /// opinion; among the others the highest priority wins and, within it, the largest value.
    /// </summary>
    public static float GetLayoutProperty(RectTransform? rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        if (rect == null || rect.IsDestroyed)
            return 0f;
        float result = defaultValue;
        int priority = int.MinValue;
        foreach (var component in rect.SceneObject.Components)
        {
            if (component is not ILayoutElement element || component.IsDestroyed || component is Behaviour { IsActiveAndEnabled: false })
                continue;
            float value = property(element);
            if (value < 0f || !float.IsFinite(value))
                continue;
            if (element.LayoutPriority > priority)
            {
                result = value;
                priority = element.LayoutPriority;
            }
            else if (element.LayoutPriority == priority && value > result)
            {
                result = value;
            }
        }
        return result;
    }
}
