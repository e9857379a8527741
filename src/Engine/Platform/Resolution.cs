namespace Engine;

/// <summary>A display mode: pixels across and down, and frames per second (0 where unknown).</summary>
public readonly record struct Resolution(int Width, int Height, int RefreshRate);
