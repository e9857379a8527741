using Engine;

namespace RenderScene;

/// <summary>Blurs black and white stripes once, through a temporary target and both passes of the Gaussian blur, into a texture a raw image shows.</summary>
public sealed class BlurOnce : Behaviour
{
    private RenderTexture? m_Result;

    public RawImage? Target { get; set; }

    /// <summary>The blurred texture read back from the device right after it was made.</summary>
    public PixelBuffer? ReadBack { get; private set; }

    protected override void Start()
    {
        var stripes = new Texture2D(64, 64, "stripes") { FilterMode = FilterMode.Point };
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
                stripes.SetPixel(x, y, x / 4 % 2 == 0 ? new Color32(0, 0, 0, 255) : Color32.White);
        }
        stripes.Apply();
        m_Result = new RenderTexture(64, 64, 0, "blurred");
        var work = RenderTexture.GetTemporary(64, 64);
        var blur = new Material(Shader.Find("Hidden/GaussianBlur"));
        Graphics.Blit(stripes, m_Result);
        for (int i = 0; i < 4; i++)
        {
            blur.SetFloat("_BlurSize", 1f + i);
            Graphics.Blit(m_Result, work, blur, 0);
            Graphics.Blit(work, m_Result, blur, 1);
        }
        RenderTexture.ReleaseTemporary(work);
        ReadBack = Graphics.ReadPixels(m_Result);
        if (Target != null)
            Target.Texture = m_Result;
    }
}
