namespace Engine;

/// <summary>Whether lines wrap at the extents' width or run past it.</summary>
public enum HorizontalWrapMode
{
    Wrap = 0,
    Overflow = 1,
}
