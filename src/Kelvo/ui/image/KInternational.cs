using Engine;

namespace Kelvo.UI;

/// <summary>
/// Swaps the sprite of the image on the same object when the interface runs right-to-left: on first
/// wake the image is given <see cref="m_SpriteName2"/> in right-to-left mode, else <see cref="m_SpriteName1"/>.
/// </summary>
public sealed class KInternational : Behaviour
{
    public bool IsImage;
    public string m_SpriteName1 = string.Empty;
    public string m_SpriteName2 = string.Empty;

    protected override void Awake()
    {
        // An unregistered query means no right-to-left language has been set up: left to right.
        bool rtl = KelvoUI.IsRtlAction?.Invoke() ?? false;
        if (!IsImage)
            return;
        var image = GetComponent<KImage>();
        if (image == null)
        {
            Log.Warning($"KInternational on '{Name}' has no image to swap.", this);
            return;
        }
        image.SetSpriteName(rtl ? m_SpriteName2 : m_SpriteName1);
    }
}
