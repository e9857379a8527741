using System.Numerics;
using Engine;

namespace Kelvo.UI;

/// <summary>
/// When it starts, enlarges its rectangle, keeping the aspect ratio, until it covers the parent's; it never
/// shrinks it. A rectangle (or parent) without a width or height is left alone.
/// </summary>
public class KAutoImageSize : KUIBehaviour
{
    protected override void Start() => Fit();

    /// <summary>Covers the parent now.</summary>
    public void Fit()
    {
        var rt = rectTransform;
        var parent = rt.ParentRect();
        float parentWidth = parent.Width, parentHeight = parent.Height;
        float w = rt.Rect.Width, h = rt.Rect.Height;
        if (!(w > 0f) || !(h > 0f) || !(parentWidth > 0f) || !(parentHeight > 0f))
            return;
        if (parentWidth > w)
        {
            h = parentWidth * h / w;
            w = parentWidth;
        }
        var size = parentHeight > h ? new Vector2(parentHeight * w / h, parentHeight) : new Vector2(w, h);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size.X);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size.Y);
    }
}
