namespace Kelvo.Map;

/// <summary>A cell (x, y) of the world grid; packed into one integer key as x × 10000 + y.</summary>
public readonly record struct GridCell(int X, int Y)
{
    public const int KEY_BASE = 10000;

    public int Key => X * KEY_BASE + Y;

    public static GridCell FromKey(int key) => new(key / KEY_BASE, key % KEY_BASE);

    public GridCell Offset(int dx, int dy) => new(X + dx, Y + dy);
}
