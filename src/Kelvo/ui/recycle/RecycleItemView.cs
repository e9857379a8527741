using Engine;

namespace Kelvo.UI;

/// <summary>
/// Carried by every item view of a recycling list, grid or staggered grid: which item it shows now, the item
/// template it was made from (views are recycled per template), and whether its one-time initialisation ran.
/// </summary>
public sealed class RecycleItemView : Component
{
    /// <summary>The item shown, or -1 while the view waits in its pool.</summary>
    public int ItemIndex { get; internal set; } = -1;

    /// <summary>The grid row and column of the item (grids only; 0 elsewhere).</summary>
    public int Row { get; internal set; }

    public int Column { get; internal set; }

    public string TemplateName { get; internal set; } = string.Empty;

    /// <summary>Set by whoever fills the view once it has run its one-time initialisation; kept through recycling.</summary>
    public bool IsInitHandlerCalled { get; set; }

    /// <summary>The view that made this item view.</summary>
    public RecycleViewBase? ParentView { get; internal set; }

    public RectTransform RectTransform => (RectTransform)Transform;
}
