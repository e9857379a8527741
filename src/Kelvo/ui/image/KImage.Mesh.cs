/*
 * Builds the vertices and triangles of a sprite image whenever the graphic asks for its mesh.
 * OnPopulateMesh picks one generator by image type; each generator works out positions from the
 * adjusted rectangle, takes texture coordinates from the sprite, clears the vertex helper and adds
 * quads, and an optional gradient then goes over the result. Simple and filled images share the
 * padding-aware drawing rectangle, sliced ones shrink the rectangle by the padding, and tiled ones
 * use it whole. Radial fills go through static corner arrays, which are filled for one piece, cut
 * in place and then emitted before the next piece overwrites them.
 */
using System.Numerics;
using Engine;

namespace Kelvo.UI;

// Mesh generation of the four image types. Quads added from a minimum and a maximum corner have their
// vertices at (min.x, min.y), (min.x, max.y), (max.x, max.y), (max.x, min.y) and triangles (0, 1, 2), (2, 3, 0).
public partial class KImage
{
    /// <summary>The most vertices a tiled image emits; its tiles are enlarged to stay below.</summary>
    public const int MAX_TILED_VERTICES = 65000;

    private const float HALF_PI = 1.5707964f;

    /// <summary>
    /// The scratch arrays are static, so all images share them. Their content holds only within one
    /// mesh build, and every generator that reads them must write them first; two builds must not
    /// overlap.
    /// </summary>
    private static readonly Vector2[] s_VertScratch = new Vector2[4];
    private static readonly Vector2[] s_UVScratch = new Vector2[4];
    private static readonly Vector3[] s_Xy = new Vector3[4];
    private static readonly Vector3[] s_Uv = new Vector3[4];

    /// <summary>
    /// Without a live sprite the base class draws the graphic, and the early return also skips the
    /// gradient.
    /// </summary>
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (sprite == null)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        switch (m_Type)
        {
            case Type.Simple:
                GenerateSimpleSprite(vh);
                break;
            case Type.Sliced:
                GenerateSlicedSprite(vh);
                break;
            case Type.Tiled:
                GenerateTiledSprite(vh);
                break;
            case Type.Filled:
                GenerateFilledSprite(vh);
                break;
        }
        // The gradient comes last because it works on the vertices already in the helper; quads
        // added after it would keep the plain vertex colour.
        if (m_GradientEnable)
            GradientMesh.Apply(vh, m_GradientStartColor, m_GradientEndColor);
    }

    /// <summary>The part of the rectangle the trimmed sprite occupied in its untrimmed picture (x0, y0, x1, y1).</summary>
    private Vector4 GetDrawingDimensions()
    {
        // Padding and size form the untrimmed picture, and the trimmed part is kept as fractions
        // of it, so it scales with the rectangle. With padding 10 left and right around an 80
        // pixel sprite, c is 100 and the fractions are 0.1 and 0.9; a rectangle 200 wide is then
        // drawn from 20 to 180. An axis with no size falls back to 0 and 1, the full rectangle.
        var p = GetPadding();
        var size = sprite?.Rect.Size ?? Vector2.Zero;
        var r = GetPixelAdjustedRect();
        float c = p.X + p.Z + MathF.Round(size.X);
        float d = p.Y + p.W + MathF.Round(size.Y);
        var v = new Vector4(
            c > 0f ? p.X / c : 0f,
            d > 0f ? p.Y / d : 0f,
            c > 0f ? (c - p.Z) / c : 1f,
            d > 0f ? (d - p.W) / d : 1f);
        return new Vector4(r.X + r.Width * v.X, r.Y + r.Height * v.Y, r.X + r.Width * v.Z, r.Y + r.Height * v.W);
    }

    /// <summary>The rectangle shrunk by the padding, taken in rectangle units.</summary>
    private Vector4 GetSlicedDiamons()
    {
        // Unlike GetDrawingDimensions, the padding is subtracted as it is and does not grow with
        // the rectangle. Padding wider than the rectangle makes the maximum smaller than the
        // minimum, which GetAdjustedBorders meets as a negative size.
        var p = GetPadding();
        var r = GetPixelAdjustedRect();
        return new Vector4(r.X + p.X, r.Y + p.Y, r.X + r.Width - p.Z, r.Y + r.Height - p.W);
    }

    private void GenerateSimpleSprite(VertexHelper vh)
    {
        var v = GetDrawingDimensions();
        var uv = sprite!.OuterUv;
        float s0 = uv.X, s1 = uv.Z;
        // Mirroring swaps only the horizontal texture coordinates. The positions stay in order, so
        // the triangles keep their winding.
        if (IsMirrored())
            (s0, s1) = (s1, s0);
        vh.Clear();
        AddQuad(vh, new Vector2(v.X, v.Y), new Vector2(v.Z, v.W), VertexColor, new Vector2(s0, uv.Y), new Vector2(s1, uv.W));
    }

    private void GenerateSlicedSprite(VertexHelper vh)
    {
        // Without a border there is nothing to slice, and the simple path also places the padding
        // proportionally instead of in fixed units.
        if (!hasBorder)
        {
            GenerateSimpleSprite(vh);
            return;
        }
        var s = sprite!;
        var outer = s.OuterUv;
        var inner = s.InnerUv;
        var d = GetSlicedDiamons();
        // The borders are laid into the padding-shrunk rectangle, so they are fitted to it.
        var border = GetAdjustedBorders(s.Border / pixelsPerUnit, new Vector2(d.Z - d.X, d.W - d.Y));
        // Left and right trade places in the border widths and in both sets of texture coordinates
        // together; swapping only some of them would stretch the wrong strip of the sprite over a
        // border.
        if (IsMirrored())
        {
            border = new Vector4(border.Z, border.Y, border.X, border.W);
            outer = new Vector4(outer.Z, outer.Y, outer.X, outer.W);
            inner = new Vector4(inner.Z, inner.Y, inner.X, inner.W);
        }
        s_VertScratch[0] = new Vector2(d.X, d.Y);
        s_VertScratch[3] = new Vector2(d.Z, d.W);
        s_VertScratch[1] = s_VertScratch[0] + new Vector2(border.X, border.Y);
        s_VertScratch[2] = s_VertScratch[3] - new Vector2(border.Z, border.W);
        s_UVScratch[0] = new Vector2(outer.X, outer.Y);
        s_UVScratch[1] = new Vector2(inner.X, inner.Y);
        s_UVScratch[2] = new Vector2(inner.Z, inner.W);
        s_UVScratch[3] = new Vector2(outer.Z, outer.W);
        var color = VertexColor;
        vh.Clear();
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                // The middle cell is the only one without a border side, so leaving it out keeps a
                // hollow frame.
                if (!m_FillCenter && x == 1 && y == 1)
                    continue;
                AddQuad(vh,
                    new Vector2(s_VertScratch[x].X, s_VertScratch[y].Y), new Vector2(s_VertScratch[x + 1].X, s_VertScratch[y + 1].Y), color,
                    new Vector2(s_UVScratch[x].X, s_UVScratch[y].Y), new Vector2(s_UVScratch[x + 1].X, s_UVScratch[y + 1].Y));
            }
        }
    }

    private void GenerateTiledSprite(VertexHelper vh)
    {
        var s = sprite;
        var outer = s?.OuterUv ?? Vector4.Zero;
        var inner = s?.InnerUv ?? Vector4.Zero;
        var rawBorder = s?.Border ?? Vector4.Zero;
        var spriteSize = s?.Rect.Size ?? new Vector2(100f, 100f);
        var r = GetPixelAdjustedRect();
        float ppu = pixelsPerUnit;
        // One tile is the sprite's middle without its borders, in canvas units: a sprite 64 wide
        // with borders of 8 on each side repeats every 48 units when pixelsPerUnit is 1.
        float tileWidth = (spriteSize.X - rawBorder.X - rawBorder.Z) / ppu;
        float tileHeight = (spriteSize.Y - rawBorder.Y - rawBorder.W) / ppu;
        var border = GetAdjustedBorders(rawBorder / ppu, r.Size);
        // The spans are measured from the rectangle's own corner, which is why every quad below
        // adds origin.
        var span = new Tiling(border.X, r.Width - border.Z, border.Y, r.Height - border.W, tileWidth, tileHeight);
        // The limit has to be applied before the loops read Rows and Columns. It depends on which
        // parts are drawn, since the centre and the borders each add quads.
        span.Limit(m_FillCenter, hasBorder);
        var color = VertexColor;
        var origin = r.Position;
        vh.Clear();
        if (m_FillCenter)
        {
            for (int row = 0; row < span.Rows; row++)
            {
                span.Row(row, inner.Y, inner.W, out float y0, out float y1, out float v1);
                for (int column = 0; column < span.Columns; column++)
                {
                    span.Column(column, inner.X, inner.Z, out float x0, out float x1, out float u1);
                    // Each tile starts again at the inner minimum, while its end coordinates come
                    // from the span, so a tile's texture end goes with the position end returned
                    // by the same call.
                    AddQuad(vh, origin + new Vector2(x0, y0), origin + new Vector2(x1, y1), color, new Vector2(inner.X, inner.Y), new Vector2(u1, v1));
                }
            }
        }
        // An image with neither centre fill nor border ends here with an empty mesh.
        if (!hasBorder)
            return;
        // The left and right borders repeat once per tile row, and the bottom and top ones once
        // per column, so their pattern lines up with the centre tiles. The four corners follow
        // once each, untiled.
        for (int row = 0; row < span.Rows; row++)
        {
            span.Row(row, inner.Y, inner.W, out float y0, out float y1, out float v1);
            AddQuad(vh, origin + new Vector2(0f, y0), origin + new Vector2(span.XMin, y1), color, new Vector2(outer.X, inner.Y), new Vector2(inner.X, v1));
            AddQuad(vh, origin + new Vector2(span.XMax, y0), origin + new Vector2(r.Width, y1), color, new Vector2(inner.Z, inner.Y), new Vector2(outer.Z, v1));
        }
        for (int column = 0; column < span.Columns; column++)
        {
            span.Column(column, inner.X, inner.Z, out float x0, out float x1, out float u1);
            AddQuad(vh, origin + new Vector2(x0, 0f), origin + new Vector2(x1, span.YMin), color, new Vector2(inner.X, outer.Y), new Vector2(u1, inner.Y));
            AddQuad(vh, origin + new Vector2(x0, span.YMax), origin + new Vector2(x1, r.Height), color, new Vector2(inner.X, inner.W), new Vector2(u1, outer.W));
        }
        AddQuad(vh, origin, origin + new Vector2(span.XMin, span.YMin), color, new Vector2(outer.X, outer.Y), new Vector2(inner.X, inner.Y));
        AddQuad(vh, origin + new Vector2(span.XMax, 0f), origin + new Vector2(r.Width, span.YMin), color, new Vector2(inner.Z, outer.Y), new Vector2(outer.Z, inner.Y));
        AddQuad(vh, origin + new Vector2(0f, span.YMax), origin + new Vector2(span.XMin, r.Height), color, new Vector2(outer.X, inner.W), new Vector2(inner.X, outer.W));
        AddQuad(vh, origin + new Vector2(span.XMax, span.YMax), origin + r.Size, color, new Vector2(inner.Z, inner.W), new Vector2(outer.Z, outer.W));
    }

    private void GenerateFilledSprite(VertexHelper vh)
    {
        // Clearing precedes the threshold test so that a nearly zero fill leaves an empty mesh.
        vh.Clear();
        if (m_FillAmount < 0.001f)
            return;
        var v = GetDrawingDimensions();
        var uv = sprite!.OuterUv;
        float x0 = v.X, y0 = v.Y, x1 = v.Z, y1 = v.W;
        float s0 = uv.X, t0 = uv.Y, s1 = uv.Z, t1 = uv.W;
        if (m_FillMethod == FillMethod.Horizontal)
        {
            // Position and texture edge move by the same fraction, so the picture is cut off and
            // not squeezed. From the right, an amount of 0.25 over 0 to 100 moves x0 to 75, and
            // texture coordinates 0 to 1 start at 0.75.
            if (m_FillOrigin == (int)OriginHorizontal.Right)
            {
                x0 = x1 - (x1 - x0) * m_FillAmount;
                s0 = s1 - (s1 - s0) * m_FillAmount;
            }
            else
            {
                x1 = x0 + (x1 - x0) * m_FillAmount;
                s1 = s0 + (s1 - s0) * m_FillAmount;
            }
        }
        else if (m_FillMethod == FillMethod.Vertical)
        {
            if (m_FillOrigin == (int)OriginVertical.Top)
            {
                y0 = y1 - (y1 - y0) * m_FillAmount;
                t0 = t1 - (t1 - t0) * m_FillAmount;
            }
            else
            {
                y1 = y0 + (y1 - y0) * m_FillAmount;
                t1 = t0 + (t1 - t0) * m_FillAmount;
            }
        }
        SetCorners(s_Xy, x0, y0, x1, y1);
        SetCorners(s_Uv, s0, t0, s1, t1);
        var color = VertexColor;
        // A full radial fill needs no cut, and the linear methods have already been cut through
        // their edges, so a single quad does for both.
        if (m_FillAmount >= 1f || m_FillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            AddQuad(vh, s_Xy, color, s_Uv);
            return;
        }
        switch (m_FillMethod)
        {
            case FillMethod.Radial90:
                // The origin serves directly as the corner index, because Origin90 counts the
                // corners in the order SetCorners writes them.
                if (RadialCut(s_Xy, s_Uv, m_FillAmount, m_FillClockwise, m_FillOrigin))
                    AddQuad(vh, s_Xy, color, s_Uv);
                break;
            case FillMethod.Radial180:
                // The quad is split into two halves that meet at the middle of the origin's side,
                // and each half is cut around that point. Clockwise, side 0 fills before side 1:
                // an amount of 0.75 gives 1.5, clamped to 1, for side 0 and 0.5 for side 1.
                // Counter-clockwise the order is reversed.
                for (int side = 0; side < 2; side++)
                {
                    bool first = side == (m_FillOrigin > 1 ? 1 : 0);
                    float fx0 = 0f, fx1 = 1f, fy0 = 0f, fy1 = 1f;
                    if (m_FillOrigin is 0 or 2)
                        (fx0, fx1) = first ? (0f, 0.5f) : (0.5f, 1f);
                    else
                        (fy0, fy1) = first ? (0.5f, 1f) : (0f, 0.5f);
                    Portion(x0, y0, x1, y1, s0, t0, s1, t1, fx0, fy0, fx1, fy1);
                    float value = m_FillClockwise ? m_FillAmount * 2f - side : m_FillAmount * 2f - (1 - side);
                    if (RadialCut(s_Xy, s_Uv, Mathf.Clamp01(value), m_FillClockwise, (side + m_FillOrigin + 3) % 4))
                        AddQuad(vh, s_Xy, color, s_Uv);
                }
                break;
            case FillMethod.Radial360:
                // The quadrants run bottom left, top left, top right, bottom right, and k is a
                // quadrant's turn in the clockwise order from the origin. With origin 0 and amount
                // 0.6 clockwise, the values are 2.4, 1.4, 0.4 and -0.6, clamped to two full
                // quadrants, one at 0.4 and one empty. The cutting corner (corner + 2) % 4 is the
                // quadrant's corner at the centre of the image.
                for (int corner = 0; corner < 4; corner++)
                {
                    var (fx0, fx1) = corner < 2 ? (0f, 0.5f) : (0.5f, 1f);
                    var (fy0, fy1) = corner is 0 or 3 ? (0f, 0.5f) : (0.5f, 1f);
                    Portion(x0, y0, x1, y1, s0, t0, s1, t1, fx0, fy0, fx1, fy1);
                    int k = (corner + m_FillOrigin) % 4;
                    float value = m_FillAmount * 4f - (m_FillClockwise ? k : 3 - k);
                    if (RadialCut(s_Xy, s_Uv, Mathf.Clamp01(value), m_FillClockwise, (corner + 2) % 4))
                        AddQuad(vh, s_Xy, color, s_Uv);
                }
                break;
        }
    }

    /// <summary>The part (fx0..fx1, fy0..fy1) of the quad and of its texture coordinates, into the corner arrays.</summary>
    private static void Portion(float x0, float y0, float x1, float y1, float s0, float t0, float s1, float t1,
        float fx0, float fy0, float fx1, float fy1)
    {
        // Positions and texture coordinates take the same fractions, so the piece shows its own
        // part of the picture. Both arrays must be refilled for every piece, because RadialCut
        // changes them in place.
        SetCorners(s_Xy, Lerp(x0, x1, fx0), Lerp(y0, y1, fy0), Lerp(x0, x1, fx1), Lerp(y0, y1, fy1));
        SetCorners(s_Uv, Lerp(s0, s1, fx0), Lerp(t0, t1, fy0), Lerp(s0, s1, fx1), Lerp(t0, t1, fy1));
    }

    private static void SetCorners(Vector3[] corners, float x0, float y0, float x1, float y1)
    {
        corners[0] = new Vector3(x0, y0, 0f);
        corners[1] = new Vector3(x0, y1, 0f);
        corners[2] = new Vector3(x1, y1, 0f);
        corners[3] = new Vector3(x1, y0, 0f);
    }

    /// <summary>Cuts the quad along the ray at <paramref name="fill"/> of a right angle from the corner; false when nothing is left.</summary>
    private static bool RadialCut(Vector3[] xy, Vector3[] uv, float fill, bool invert, int corner)
    {
        if (fill < 0.001f)
            return false;
        // Neighbouring corners see the sweep from opposite edges, so odd corners flip the
        // direction. From here on, invert means that the filled wedge lies against the vertical
        // edge at the corner, and otherwise against the horizontal one.
        if ((corner & 1) == 1)
            invert = !invert;
        if (!invert && fill > 0.999f)
            return true;
        float angle = Mathf.Clamp01(fill);
        // The angle is measured from the horizontal edge. A wedge against the vertical edge
        // therefore ends at the complement: a fill of 0.25 puts the ray at 0.75 of the right
        // angle, 67.5 degrees.
        if (invert)
            angle = 1f - angle;
        angle *= HALF_PI;
        float cos = MathF.Cos(angle);
        float sin = MathF.Sin(angle);
        // The same cosine and sine cut both arrays, so each moved vertex keeps the texture point
        // that belongs to its new place.
        RadialCut(xy, cos, sin, invert, corner);
        RadialCut(uv, cos, sin, invert, corner);
        return true;
    }

    private static void RadialCut(Vector3[] xy, float cos, float sin, bool invert, int corner)
    {
        // i0 is the pivot and i2 the corner opposite it; the quad's extent is read from these two.
        // For even corners i1 shares the pivot's X and i3 its Y; for odd corners it is the other
        // way round, hence the two mirrored branches.
        int i0 = corner, i1 = (corner + 1) % 4, i2 = (corner + 2) % 4, i3 = (corner + 3) % 4;
        if ((corner & 1) == 1)
        {
            if (sin > cos)
            {
                cos /= sin;
                sin = 1f;
                if (invert)
                    xy[i1].X = xy[i2].X = Lerp(xy[i0].X, xy[i2].X, cos);
            }
            else if (cos > sin)
            {
                sin /= cos;
                cos = 1f;
                if (!invert)
                    xy[i2].Y = xy[i3].Y = Lerp(xy[i0].Y, xy[i2].Y, sin);
            }
            else
            {
                cos = sin = 1f;
            }
            if (!invert)
                xy[i3].X = Lerp(xy[i0].X, xy[i2].X, cos);
            else
                xy[i1].Y = Lerp(xy[i0].Y, xy[i2].Y, sin);
            return;
        }
        // Dividing by the larger of the two stretches the ray until it meets the far side of the
        // unit square. For corner 0, inverted, at 67.5 degrees, cos becomes about 0.414 and sin 1:
        // i2 and i3 move to 0.414 of the width and i3 then rises to the top. Both now lie on one
        // point, and the quad has become a triangle.
        if (cos > sin)
        {
            sin /= cos;
            cos = 1f;
            if (!invert)
                xy[i1].Y = xy[i2].Y = Lerp(xy[i0].Y, xy[i2].Y, sin);
        }
        else if (sin > cos)
        {
            cos /= sin;
            sin = 1f;
            if (invert)
                xy[i2].X = xy[i3].X = Lerp(xy[i0].X, xy[i2].X, cos);
        }
        else
        {
            cos = sin = 1f;
        }
        // This last step reads the axis that the step above left alone, so the pivot and i2 still
        // span the full extent on it.
        if (invert)
            xy[i3].Y = Lerp(xy[i0].Y, xy[i2].Y, sin);
        else
            xy[i1].X = Lerp(xy[i0].X, xy[i2].X, cos);
    }

    /// <summary>Scales both borders of an axis down evenly when together they exceed the size they are laid into.</summary>
    private static Vector4 GetAdjustedBorders(Vector4 border, Vector2 size)
    {
        // Borders of 30 and 50 laid into 40 are scaled by 0.5 to 15 and 25, keeping their ratio. A
        // negative size counts as 0, and the test for a zero sum prevents 0 / 0 when such a size
        // meets an axis without borders.
        float horizontal = border.X + border.Z;
        if (horizontal != 0f && horizontal > size.X)
        {
            float scale = Math.Max(0f, size.X) / horizontal;
            border.X *= scale;
            border.Z *= scale;
        }
        float vertical = border.Y + border.W;
        if (vertical != 0f && vertical > size.Y)
        {
            float scale = Math.Max(0f, size.Y) / vertical;
            border.Y *= scale;
            border.W *= scale;
        }
        return border;
    }

    private Color32 VertexColor => Color32.FromColor(Color);

    private static float Lerp(float a, float b, float t) => Mathf.Lerp(a, b, t);

    private static void AddQuad(VertexHelper vh, Vector2 min, Vector2 max, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        // The count is read before the vertices are added, so the triangle indices point at this
        // quad whatever the mesh already holds.
        int start = vh.CurrentVertCount;
        vh.AddVert(new Vector3(min.X, min.Y, 0f), color, new Vector2(uvMin.X, uvMin.Y));
        vh.AddVert(new Vector3(min.X, max.Y, 0f), color, new Vector2(uvMin.X, uvMax.Y));
        vh.AddVert(new Vector3(max.X, max.Y, 0f), color, new Vector2(uvMax.X, uvMax.Y));
        vh.AddVert(new Vector3(max.X, min.Y, 0f), color, new Vector2(uvMax.X, uvMin.Y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>
    /// The corners must come in the order of SetCorners. After a radial cut two of them may
    /// coincide, which leaves one of the two triangles without area.
    /// </summary>
    private static void AddQuad(VertexHelper vh, Vector3[] positions, Color32 color, Vector3[] uvs)
    {
        int start = vh.CurrentVertCount;
        for (int i = 0; i < 4; i++)
            vh.AddVert(positions[i], color, new Vector2(uvs[i].X, uvs[i].Y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }
}
