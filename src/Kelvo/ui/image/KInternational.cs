using Engine;

namespace Kelvo.UI;

/// <summary>
/// Swaps what the object shows when the interface runs right-to-left. On first wake: with
/// <see cref="IsImage"/> the image on the same object is given <see cref="m_SpriteName2"/> in right-to-left
/// mode, else <see cref="m_SpriteName1"/>; with <see cref="IsAnimation"/> the animation component's default
/// clip becomes <see cref="m_Clip2"/> or <see cref="m_Clip1"/> the same way.
/// </summary>
public sealed class KInternational : Behaviour
{
    public bool IsImage;
    public string m_SpriteName1 = string.Empty;
    public string m_SpriteName2 = string.Empty;
    public bool IsAnimation;
    public AnimationClip? m_Clip1;
    public AnimationClip? m_Clip2;

    protected override void Awake()
    {
        // An unregistered query means no right-to-left language has been set up: left to right.
        bool rtl = KelvoUI.IsRtlAction?.Invoke() ?? false;
        if (IsImage)
            SwapSprite(rtl);
        if (IsAnimation)
            SwapClip(rtl);
    }

    private void SwapSprite(bool rtl)
    {
        var image = GetComponent<KImage>();
        if (image == null)
        {
            Log.Warning($"KInternational on '{Name}' has no image to swap.", this);
            return;
        }
        image.SetSpriteName(rtl ? m_SpriteName2 : m_SpriteName1);
    }

    private void SwapClip(bool rtl)
    {
        var animation = GetComponent<Engine.Animation>();
        if (animation == null)
        {
            Log.Warning($"KInternational on '{Name}' has no animation to give a clip.", this);
            return;
        }
        animation.Clip = rtl ? m_Clip2 : m_Clip1;
    }
}
