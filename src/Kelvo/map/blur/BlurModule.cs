using Engine;

namespace Kelvo.Module;

/// <summary>
/// Blurred copies of the screen for pop-up backgrounds: every camera drawn once into a target a fifth of
/// the screen's size, blurred over seven rounds of the two-pass Gaussian blur, and handed to the caller.
/// </summary>
public sealed class BlurModule : ModuleSingleton<BlurModule>
{
    public const int DOWN_SAMPLE = 5;
    public const int DEPTH_BITS = 16;
    public const string BLUR_SHADER = "Hidden/GaussianBlur";
    public const string BLUR_SIZE = "_BlurSize";
    public const int BLUR_ROUNDS = 7;
    public const float BLUR_STEP = 0.7f;

    private Shader? m_BlurShader;
    private Material? m_MatBlur;

    /// <summary>The Gaussian blur shader, once the material is made.</summary>
    public Shader? BlurShader => m_BlurShader;

    public override void Init() => EnsureMaterial();

    /// <summary>A new blurred picture of the screen; the caller owns it (destroy it when done). None without the blur shader.</summary>
    public RenderTexture? GetRenderTexture()
    {
        var material = EnsureMaterial();
        if (material == null)
            return null;
        var first = GetTemporaryTarget();
        var second = GetTemporaryTarget();
        BlurCameras.RenderInto(BlurCameras.InDepthOrder(), first);
        for (int i = 0; i < BLUR_ROUNDS; i++)
        {
            material.SetFloat(BLUR_SIZE, i * BLUR_STEP);
            Graphics.Blit(first, second, material, 0);
            Graphics.Blit(second, first, material, 1);
        }
        var result = CreateRenderTexture();
        Graphics.Blit(first, result);
        RenderTexture.ReleaseTemporary(first);
        RenderTexture.ReleaseTemporary(second);
        return result;
    }

    /// <summary>A bilinear target of the screen's size ÷ 5 (at least 1x1) with a 16-bit depth buffer.</summary>
    public RenderTexture CreateRenderTexture() =>
        new(Width, Height, DEPTH_BITS, "BlurScreen") { FilterMode = FilterMode.Bilinear };

    public override void Dispose()
    {
        EngineObject.DestroyImmediate(m_MatBlur);
        m_MatBlur = null;
    }

    private static int Width => BlurCameras.Downsampled(Screen.Width, DOWN_SAMPLE);

    private static int Height => BlurCameras.Downsampled(Screen.Height, DOWN_SAMPLE);

    private static RenderTexture GetTemporaryTarget()
    {
        var target = RenderTexture.GetTemporary(Width, Height, DEPTH_BITS);
        target.FilterMode = FilterMode.Bilinear;
        return target;
    }

    private Material? EnsureMaterial()
    {
        if (m_MatBlur.IsAlive())
            return m_MatBlur;
        m_MatBlur = BlurCameras.CreateMaterial(BLUR_SHADER);
        m_BlurShader = m_MatBlur?.Shader;
        return m_MatBlur;
    }
}
