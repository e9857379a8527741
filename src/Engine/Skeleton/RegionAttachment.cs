using System.Numerics;

namespace Engine;

/// <summary>
/// A sprite that a slot can show: drawn at the sprite's pixel size around its pivot, placed, turned and
/// scaled in the slot's bone space and tinted. All the attachments a skeleton draws share one texture
/// (an atlas page).
/// </summary>
[Serializable]
public sealed class RegionAttachment
{
    public string Name = string.Empty;
    public int Slot;
    public Sprite? Sprite;
    public float X;
    public float Y;
    public float Rotation;
    public float ScaleX = 1f;
    public float ScaleY = 1f;
    public Color Color = Color.White;

    [NonSerialized] private Vector2[]? m_Corners;
    [NonSerialized] private Vector2[]? m_Uvs;

    /// <summary>The quad's corners in bone space: bottom-left, top-left, top-right, bottom-right.</summary>
    internal Vector2[] Corners => m_Corners ??= ComputeCorners();

    /// <summary>The texture coordinates of <see cref="Corners"/>.</summary>
    internal Vector2[] Uvs => m_Uvs ??= ComputeUvs();

    private Vector2[] ComputeCorners()
    {
        if (!Sprite.IsAlive())
            return new Vector2[4];
        var size = Sprite.Rect.Size;
        var pivot = Sprite.Pivot;
        float radians = Rotation * Mathf.Deg2Rad;
        float cos = MathF.Cos(radians), sin = MathF.Sin(radians);
        Vector2 Place(float x, float y)
        {
            x *= ScaleX;
            y *= ScaleY;
            return new Vector2(X + x * cos - y * sin, Y + x * sin + y * cos);
        }
        return new[]
        {
            Place(-pivot.X, -pivot.Y), Place(-pivot.X, size.Y - pivot.Y), Place(size.X - pivot.X, size.Y - pivot.Y), Place(size.X - pivot.X, -pivot.Y),
        };
    }

    private Vector2[] ComputeUvs()
    {
        if (!Sprite.IsAlive())
            return new Vector2[4];
        var uv = Sprite.OuterUv;
        return new[] { new Vector2(uv.X, uv.Y), new Vector2(uv.X, uv.W), new Vector2(uv.Z, uv.W), new Vector2(uv.Z, uv.Y) };
    }
}
