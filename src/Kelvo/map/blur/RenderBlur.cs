/*
 * Shrinks the camera's image into a small buffer, blurs it by passing it back and forth between
 * two buffers, and stretches the result onto the destination. Rendering creates the material and
 * both buffers on demand and keeps them between frames. Disabling gives up the buffers but keeps
 * the material until destruction.
 */
using Engine;

namespace Kelvo;

/// <summary>A full-screen blur of its camera's output, every frame, at a fraction of the output's size.</summary>
[RequireComponent(typeof(Camera))]
public sealed class RenderBlur : Behaviour, IImageEffect
{
    public const string Size = "_blurSize";

    public float BlurSize = 0.7f;
    public int downsample = 5;
    public int iterations = 2;
    /// <summary>
    /// Read only while no live material exists, so a later change leaves the current material as it
    /// is.
    /// </summary>
    public string BlurShaderName = "Hidden/RapidBlurEffect";

    private Shader? m_blurShader;
    private Material? matBlur;
    private RenderTexture? renderBuffer;
    private RenderTexture? temporaryBuffer;

    public Shader? BlurShader => m_blurShader;

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (!matBlur.IsAlive())
        {
            matBlur = BlurCameras.CreateMaterial(BlurShaderName);
            m_blurShader = matBlur?.Shader;
        }
        if (matBlur == null)
        {
            // Without a material the image passes through unblurred, and creation is tried again
            // next frame.
            Graphics.Blit(source, destination);
            return;
        }
        int width = BlurCameras.Downsampled(source.Width, downsample);
        int height = BlurCameras.Downsampled(source.Height, downsample);
        RenderTexture.EnsureSize(ref renderBuffer, width, height, 0, "RenderBlur");
        RenderTexture.EnsureSize(ref temporaryBuffer, width, height, 0, "RenderBlurWork");
        renderBuffer!.FilterMode = FilterMode.Bilinear;
        temporaryBuffer!.FilterMode = FilterMode.Bilinear;
        Graphics.Blit(source, renderBuffer);
        // Each round runs pass 0 twice, ending back in renderBuffer; zero rounds leave only the
        // shrinking and stretching.
        for (int i = 0; i < iterations; i++)
        {
            // Widens each round: 0.7, then 1.7 with the defaults.
            matBlur.SetFloat(Size, BlurSize + i);
            Graphics.Blit(renderBuffer, temporaryBuffer, matBlur, 0);
            Graphics.Blit(temporaryBuffer, renderBuffer, matBlur, 0);
        }
        Graphics.Blit(renderBuffer, destination);
    }

    protected override void OnDisable()
    {
        BlurCameras.Free(renderBuffer);
        BlurCameras.Free(temporaryBuffer);
        renderBuffer = null;
        temporaryBuffer = null;
    }

    protected override void OnDestroy()
    {
        EngineObject.DestroyImmediate(matBlur);
        matBlur = null;
    }
}
