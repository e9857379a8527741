namespace Engine;

/// <summary>Whether lines below the extents' height are dropped or drawn anyway.</summary>
public enum VerticalWrapMode
{
    Truncate = 0,
    Overflow = 1,
}
