namespace Kelvo.UI;

/// <summary>
/// The grid of a tiled image's centre: rows and columns of tiles from (xMin, yMin), the last ones cut at
/// (xMax, yMax) with their texture range cut in proportion. Tiles are enlarged when the image would
/// otherwise emit more than <see cref="KImage.MAX_TILED_VERTICES"/> vertices.
/// </summary>
internal struct Tiling
{
    public readonly float XMin;
    public readonly float XMax;
    public readonly float YMin;
    public readonly float YMax;
    private float m_TileWidth;
    private float m_TileHeight;

    public Tiling(float xMin, float xMax, float yMin, float yMax, float tileWidth, float tileHeight)
    {
        XMin = xMin;
        XMax = xMax;
        YMin = yMin;
        YMax = yMax;
        m_TileWidth = tileWidth > 0f ? tileWidth : xMax - xMin;
        m_TileHeight = tileHeight > 0f ? tileHeight : yMax - yMin;
    }

    public readonly int Columns => Count(XMax - XMin, m_TileWidth);

    public readonly int Rows => Count(YMax - YMin, m_TileHeight);

    /// <summary>Enlarges the tiles (keeping their aspect) until the quads fit under the vertex limit.</summary>
    public void Limit(bool fillCenter, bool hasBorder)
    {
        const double maxQuads = KImage.MAX_TILED_VERTICES / 4;
        while (true)
        {
            double columns = CountDouble(XMax - XMin, m_TileWidth);
            double rows = CountDouble(YMax - YMin, m_TileHeight);
            double quads = (fillCenter ? columns * rows : 0) + (hasBorder ? 2 * (columns + rows) + 4 : 0);
            if (quads <= maxQuads)
                return;
            float grow = (float)Math.Max(1.05, Math.Sqrt(quads / maxQuads));
            m_TileWidth *= grow;
            m_TileHeight *= grow;
        }
    }

    /// <summary>Row <paramref name="index"/>: its bottom, its top and the texture v at its top.</summary>
    public readonly void Row(int index, float vMin, float vMax, out float y0, out float y1, out float v1) =>
        Cell(index, YMin, YMax, m_TileHeight, vMin, vMax, out y0, out y1, out v1);

    public readonly void Column(int index, float uMin, float uMax, out float x0, out float x1, out float u1) =>
        Cell(index, XMin, XMax, m_TileWidth, uMin, uMax, out x0, out x1, out u1);

    private static void Cell(int index, float min, float max, float tile, float uvMin, float uvMax, out float from, out float to, out float uvTo)
    {
        from = min + index * tile;
        to = from + tile;
        uvTo = uvMax;
        if (to > max)
        {
            uvTo = uvMin + (uvMax - uvMin) * ((max - from) / tile);
            to = max;
        }
    }

    private static int Count(float span, float tile) => (int)CountDouble(span, tile);

    /// <summary>Tiles along a span; none when the span or the tile is empty.</summary>
    private static double CountDouble(float span, float tile) =>
        span > 0f && tile > 0f && float.IsFinite(tile) ? Math.Ceiling(Math.Round(span / (double)tile, 4)) : 0;
}
