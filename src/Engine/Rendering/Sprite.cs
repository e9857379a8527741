using System.Numerics;

namespace Engine;

/// <summary>
/// A rectangle of a texture drawn as an image: its rect in texture pixels (origin bottom-left), the
/// nine-slice border (left, bottom, right, top) in pixels, the pivot in pixels from the rect's
/// bottom-left corner, and how many pixels make one world unit.
/// </summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture texture, Rect rect, Vector2 pivotPixels, float pixelsPerUnit, Vector4 border, string name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivotPixels;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = name;
    }

    public Texture Texture { get; }

    /// <summary>The sprite's rectangle in the texture, in pixels.</summary>
    public Rect Rect { get; }

    /// <summary>The pivot in pixels from the bottom-left corner of <see cref="Rect"/>.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice border in pixels: X left, Y bottom, Z right, W top.</summary>
    public Vector4 Border { get; }

    /// <summary>Texture coordinates of the rect: X xMin, Y yMin, Z xMax, W yMax.</summary>
    public Vector4 OuterUv => Uv(Rect.XMin, Rect.YMin, Rect.XMax, Rect.YMax);

    /// <summary>Texture coordinates of the rect inside the border.</summary>
    public Vector4 InnerUv => Uv(Rect.XMin + Border.X, Rect.YMin + Border.Y, Rect.XMax - Border.Z, Rect.YMax - Border.W);

    /// <summary>The size in world units.</summary>
    public Vector2 Size => PixelsPerUnit > 0f ? Rect.Size / PixelsPerUnit : Vector2.Zero;

    /// <summary>
    /// Makes a sprite over part of a texture. The pivot is normalised (0.5, 0.5 is the centre); the rect
    /// is clamped into the texture and the border into the rect.
    /// </summary>
    public static Sprite Create(Texture texture, Rect rect, Vector2 normalizedPivot, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        float xMin = Math.Clamp(rect.XMin, 0f, texture.Width);
        float yMin = Math.Clamp(rect.YMin, 0f, texture.Height);
        float xMax = Math.Clamp(rect.XMax, xMin, texture.Width);
        float yMax = Math.Clamp(rect.YMax, yMin, texture.Height);
        var clamped = Rect.MinMax(xMin, yMin, xMax, yMax);
        var safeBorder = new Vector4(
            Math.Clamp(border.X, 0f, clamped.Width),
            Math.Clamp(border.Y, 0f, clamped.Height),
            Math.Clamp(border.Z, 0f, clamped.Width),
            Math.Clamp(border.W, 0f, clamped.Height));
        float ppu = float.IsFinite(pixelsPerUnit) && pixelsPerUnit > 0f ? pixelsPerUnit : 100f;
        return new Sprite(texture, clamped, normalizedPivot * clamped.Size, ppu, safeBorder, name ?? texture.Name);
    }

    /// <summary>A sprite over the whole texture with a centred pivot.</summary>
    public static Sprite Create(Texture texture, float pixelsPerUnit = 100f) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    private Vector4 Uv(float xMin, float yMin, float xMax, float yMax)
    {
        float w = Math.Max(1, Texture.Width);
        float h = Math.Max(1, Texture.Height);
        return new Vector4(xMin / w, yMin / h, xMax / w, yMax / h);
    }

    private protected override void DestroyNow() => MarkDestroyed();
}
