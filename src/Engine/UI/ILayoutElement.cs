namespace Engine;

/// <summary>
/// What an object asks of a layout: minimum, preferred and flexible sizes per axis (−1 means "no
/// opinion"). The element with the highest priority on an object answers for it. Layout calls the
/// horizontal calculation before the vertical one, children before parents.
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();

    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    int LayoutPriority { get; }
}
