using Engine;

namespace Kelvo.UI;

/// <summary>The framework's UI component base: a UI component on a rectangle-transform object, caching that transform.</summary>
public abstract class KUIBehaviour : UIBehaviour
{
    private RectTransform? m_RectTransform;

    /// <summary>The object's rectangle transform (looked up once).</summary>
    public RectTransform rectTransform => m_RectTransform ??= (RectTransform)Transform;
}
