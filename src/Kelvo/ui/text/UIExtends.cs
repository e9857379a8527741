using Engine;

namespace Kelvo.UI;

/// <summary>Setters of a layout element's preferred size, for the scripts.</summary>
public static class UIExtends
{
    public static void SetPreferredWidth(LayoutElement? layoutElement, float val)
    {
        if (layoutElement != null)
            layoutElement.PreferredWidth = val;
    }

    public static void SetPreferredHeight(LayoutElement? layoutElement, float val)
    {
        if (layoutElement != null)
            layoutElement.PreferredHeight = val;
    }
}
