/*
 * Builds the mesh for a sprite and reports the layout sizes that follow from it. OnPopulateMesh
 * chooses between the base quad, GenerateSimple and GenerateSliced, and the latter two emit their
 * geometry through AddQuad. PixelsPerUnit converts sprite pixels to canvas units for the preferred
 * sizes and the native size; sliced borders also use the multiplier. Property setters change a
 * field and mark the graphic dirty, leaving the mesh to be generated later.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a sprite in its rectangle: simple (one quad, optionally keeping the sprite's aspect) or
/// sliced (nine cells from the sprite's border, borders scaled down evenly when they do not fit).
/// Without a sprite it is a plain quad in its colour. Its preferred size is the sprite's size (simple)
/// or its border sum (sliced) in canvas units.
/// </summary>
public class Image : MaskableGraphic, ILayoutElement
{
    public enum Type
    {
        Simple = 0,
        Sliced = 1,
    }

    [SerializeField] private Sprite? m_Sprite;
    [SerializeField] private Type m_Type = Type.Simple;
    [SerializeField] private bool m_PreserveAspect;
    [SerializeField] private bool m_FillCenter = true;
    [SerializeField] private float m_PixelsPerUnitMultiplier = 1f;

    public Sprite? Sprite
    {
        // A destroyed sprite reads as null, so the mesh, texture and size code here falls back as
        // if none were set.
        get => m_Sprite is { IsDestroyed: true } ? null : m_Sprite;
        set
        {
            // Compares the raw field, not the property: assigning null over a destroyed sprite
            // still counts as a change and releases the reference.
            if (ReferenceEquals(m_Sprite, value))
                return;
            m_Sprite = value;
            // A new sprite can change the texture as well as the mesh and sizes, so more is marked
            // than in SetDirtyIfChanged.
            SetAllDirty();
        }
    }

    public Type ImageType
    {
        get => m_Type;
        set => SetDirtyIfChanged(ref m_Type, value);
    }

    public bool PreserveAspect
    {
        get => m_PreserveAspect;
        set => SetDirtyIfChanged(ref m_PreserveAspect, value);
    }

    public bool FillCenter
    {
        get => m_FillCenter;
        set => SetDirtyIfChanged(ref m_FillCenter, value);
    }

    public float PixelsPerUnitMultiplier
    {
        get => m_PixelsPerUnitMultiplier;
        // NaN and infinity become 1 and anything under 0.01 becomes 0.01, because the value ends
        // up in a divisor.
        set => SetDirtyIfChanged(ref m_PixelsPerUnitMultiplier, MathF.Max(0.01f, float.IsFinite(value) ? value : 1f));
    }

    public bool HasBorder => Sprite is { } sprite && sprite.Border != Vector4.Zero;

    /// <summary>Sprite pixels per canvas unit: the sprite's pixels per unit over the canvas's reference pixels per unit.</summary>
    public float PixelsPerUnit
    {
        // A sprite at 200 on a canvas with reference 100 gives 2, so 64 sprite pixels cover 32
        // units. Either value defaults to 100 when its source is missing, and a reference of zero
        // or less is replaced by 100 to keep the division valid.
        get
        {
            float sprite = Sprite?.PixelsPerUnit ?? 100f;
            float reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return reference > 0f ? sprite / reference : sprite / 100f;
        }
    }

    /// <summary>
    /// Tries the sprite, then the assigned material's texture, then plain white, so there is a
    /// texture to draw with even when nothing is set.
    /// </summary>
    public override Texture MainTexture => Sprite?.Texture ?? (m_Material?.MainTexture is { } texture ? texture : Texture2D.WhiteTexture);

    public virtual float MinWidth => 0f;
    public virtual float MinHeight => 0f;
    public virtual float FlexibleWidth => -1f;
    public virtual float FlexibleHeight => -1f;
    public virtual int LayoutPriority => 0;

    /// <summary>
    /// For a sliced image only the left and right borders count, as the middle can shrink to
    /// nothing: borders of 10 and 10 at 2 pixels per unit ask for 10 units.
    /// </summary>
    public virtual float PreferredWidth => Sprite is not { } sprite ? 0f
        : m_Type == Type.Sliced ? (sprite.Border.X + sprite.Border.Z) / MultipliedPixelsPerUnit : sprite.Rect.Width / PixelsPerUnit;

    public virtual float PreferredHeight => Sprite is not { } sprite ? 0f
        : m_Type == Type.Sliced ? (sprite.Border.Y + sprite.Border.W) / MultipliedPixelsPerUnit : sprite.Rect.Height / PixelsPerUnit;

    /// <summary>
    /// Nothing to prepare: the size properties compute their values from the sprite each time they
    /// are read.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal() { }

    public virtual void CalculateLayoutInputVertical() { }

    /// <summary>Sizes the rectangle to the sprite at the canvas's pixels per unit.</summary>
    public override void SetNativeSize()
    {
        if (Sprite is not { } sprite)
            return;
        var rect = RectTransform;
        // SizeDelta is relative to the anchors, so they must coincide for it to equal the full
        // size.
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = sprite.Rect.Size / PixelsPerUnit;
        SetAllDirty();
    }

    /// <summary>
    /// A larger multiplier makes sliced borders thinner: a 20-pixel border at 2 is 10 units wide.
    /// Simple images do not use it.
    /// </summary>
    protected float MultipliedPixelsPerUnit => PixelsPerUnit * m_PixelsPerUnitMultiplier;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (Sprite == null)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        // A sliced image whose sprite has no border is drawn as a simple one.
        if (m_Type == Type.Sliced && HasBorder)
            GenerateSliced(vh);
        else
            GenerateSimple(vh);
    }

    private void GenerateSimple(VertexHelper vh)
    {
        var r = DrawingRect();
        var uv = Sprite!.OuterUv;
        vh.Clear();
        AddQuad(vh, new Vector2(r.XMin, r.YMin), new Vector2(r.XMax, r.YMax), Color32.FromColor(Color), new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
    }

    private void GenerateSliced(VertexHelper vh)
    {
        var sprite = Sprite!;
        var outer = sprite.OuterUv;
        var inner = sprite.InnerUv;
        // Slicing fills the whole rectangle; PreserveAspect affects only the simple path.
        var rect = GetPixelAdjustedRect();
        var border = AdjustedBorders(sprite.Border / MultipliedPixelsPerUnit, rect);
        // Four grid lines per axis stored as diagonal points; the loop pairs the X of one with the
        // Y of another. A 100 by 50 rectangle at the origin with borders of 10 gives X at 0, 10,
        // 90, 100 and Y at 0, 10, 40, 50.
        Span<Vector2> positions = stackalloc Vector2[4]
        {
            rect.Position,
            rect.Position + new Vector2(border.X, border.Y),
            rect.Position + new Vector2(rect.Width - border.Z, rect.Height - border.W),
            rect.Position + rect.Size,
        };
        // Must follow the same order as positions, since both are read with the same indices.
        Span<Vector2> uvs = stackalloc Vector2[4]
        {
            new(outer.X, outer.Y), new(inner.X, inner.Y), new(inner.Z, inner.W), new(outer.Z, outer.W),
        };
        var color = Color32.FromColor(Color);
        vh.Clear();
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                // Cell (1, 1) is the centre; leaving it out gives a frame of eight quads.
                if (!m_FillCenter && x == 1 && y == 1)
                    continue;
                AddQuad(vh, new Vector2(positions[x].X, positions[y].Y), new Vector2(positions[x + 1].X, positions[y + 1].Y), color,
                    new Vector2(uvs[x].X, uvs[y].Y), new Vector2(uvs[x + 1].X, uvs[y + 1].Y));
            }
        }
    }

    /// <summary>Borders in canvas units, both of an axis scaled down evenly when together they exceed the rectangle.</summary>
    internal static Vector4 AdjustedBorders(Vector4 border, Rect rect)
    {
        float horizontal = border.X + border.Z;
        // Borders of 30 and 10 in a width of 20 scale by 0.5 to 15 and 5, leaving no middle
        // column. Each axis is scaled separately, and the test for a positive sum prevents
        // dividing by zero.
        if (horizontal > 0f && rect.Width < horizontal)
        {
            float ratio = rect.Width / horizontal;
            border.X *= ratio;
            border.Z *= ratio;
        }
        float vertical = border.Y + border.W;
        if (vertical > 0f && rect.Height < vertical)
        {
            float ratio = rect.Height / vertical;
            border.Y *= ratio;
            border.W *= ratio;
        }
        return border;
    }

    /// <summary>The quad of a simple image: the rectangle, or the largest part of it with the sprite's aspect, centred on the pivot.</summary>
    private Rect DrawingRect()
    {
        var r = GetPixelAdjustedRect();
        var size = Sprite!.Rect.Size;
        // Empty sizes have no usable ratio, so the full rectangle is returned before any division.
        if (!m_PreserveAspect || size.X <= 0f || size.Y <= 0f || r.Width <= 0f || r.Height <= 0f)
            return r;
        float spriteRatio = size.X / size.Y;
        float rectRatio = r.Width / r.Height;
        var pivot = RectTransform.Pivot;
        // The sprite is relatively wider, so width limits it: a 200 by 100 sprite in a 100 by 100
        // rectangle becomes 50 high, moved up 25 at pivot 0.5.
        if (spriteRatio > rectRatio)
        {
            float height = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - height) * pivot.Y, r.Width, height);
        }
        float width = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - width) * pivot.X, r.Y, width, r.Height);
    }

    /// <summary>Vertices (min.x, min.y), (min.x, max.y), (max.x, max.y), (max.x, min.y); triangles (0, 1, 2), (2, 3, 0).</summary>
    protected static void AddQuad(VertexHelper vh, Vector2 min, Vector2 max, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        // Triangle indices count from the vertices already present, which lets the sliced path
        // append several quads to one mesh.
        int start = vh.CurrentVertCount;
        vh.AddVert(new Vector3(min.X, min.Y, 0), color, new Vector2(uvMin.X, uvMin.Y));
        vh.AddVert(new Vector3(min.X, max.Y, 0), color, new Vector2(uvMin.X, uvMax.Y));
        vh.AddVert(new Vector3(max.X, max.Y, 0), color, new Vector2(uvMax.X, uvMax.Y));
        vh.AddVert(new Vector3(max.X, min.Y, 0), color, new Vector2(uvMax.X, uvMin.Y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>
    /// Marks vertices and layout because these settings can affect both; the texture does not
    /// depend on them. Equal values cause no rebuild.
    /// </summary>
    private void SetDirtyIfChanged<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetVerticesDirty();
        SetLayoutDirty();
    }
}
