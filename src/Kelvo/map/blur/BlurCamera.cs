using Engine;

namespace Kelvo;

/// <summary>Switches the frozen blur of its camera on and off, or reads one blurred picture of what lies below it.</summary>
[RequireComponent(typeof(Camera))]
public sealed class BlurCamera : Behaviour
{
    private PreBlurOnce? m_preBlurOnce;
    [SerializeField] private bool isSupportEffect = true;

    public bool IsSupportIEffect
    {
        get => isSupportEffect;
        set => isSupportEffect = value;
    }

    /// <summary>The camera's blur, once shown.</summary>
    public PreBlurOnce? Blur => m_preBlurOnce.IsAlive() ? m_preBlurOnce : null;

    public void ShowBlurEffect()
    {
        var blur = EnsureBlur();
        blur.Enabled = true;
    }

    public void HideBlurEffect()
    {
        if (Blur is { } blur)
            blur.Enabled = false;
    }

    /// <summary>A blurred picture of the cameras below, as a new texture the caller owns; the blur is left off.</summary>
    public RenderTexture? GetBlurTexture()
    {
        var blur = EnsureBlur();
        blur.Enabled = true;
        blur.ForceRefresh();
        var texture = blur.GetSourceTexture();
        blur.Enabled = false;
        return texture;
    }

    private PreBlurOnce EnsureBlur()
    {
        if (Blur is { } blur)
            return blur;
        m_preBlurOnce = SceneObject.GetComponent<PreBlurOnce>() ?? SceneObject.AddComponent<PreBlurOnce>();
        return m_preBlurOnce;
    }
}
