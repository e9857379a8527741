using Engine;

namespace Kelvo;

/// <summary>
/// On a camera: blurs once what the cameras drawn before it show, and from then on draws that frozen,
/// blurred picture over its output every frame, so the scene behind a pop-up costs one blit a frame.
/// Several stack: enabling one covers (disables) the nearest one below, whose picture the upper one then
/// builds on, and disabling the upper one uncovers the lower one again. Only the top one draws.
/// </summary>
[RequireComponent(typeof(Camera))]
public sealed class PreBlurOnce : Behaviour, ICameraPreRender, IImageEffect
{
    public const string MainTex = "_MainTex";
    public const string Size = "_blurSize";
    public const int DEPTH_BITS = 16;

    public float BlurSize = 0.7f;
    public int downsample = 5;
    public string BlurShaderName = "Hidden/RapidBlurEffect";

    private Shader? m_blurShader;
    private readonly List<Camera> cameras = new();
    private Material? matBlur;
    private RenderTexture? sourceSimpleTexture;
    private PreBlurOnce? preBlurOnce_0;
    private PreBlurOnce? prevBlur;
    private bool isActive;
    private RenderTexture? renderBuffer;
    private bool m_CamerasCollected;
    private bool m_PictureOnDevice;

    /// <summary>The cameras this blur draws (in drawing order); below a linked blur, only those above it.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>The blur stacked above, which covers this one.</summary>
    public PreBlurOnce? Above => preBlurOnce_0.IsAlive() ? preBlurOnce_0 : null;

    /// <summary>The blur below, whose picture this one builds on.</summary>
    public PreBlurOnce? Below => prevBlur.IsAlive() ? prevBlur : null;

    /// <summary>Whether the blurred picture is up to date.</summary>
    public bool IsFresh => isActive;

    /// <summary>The blurred picture, drawn every frame; none until the camera first draws.</summary>
    public RenderTexture? Picture => renderBuffer.IsAlive() ? renderBuffer : null;

    public Shader? BlurShader => m_blurShader;

    private Camera OwnCamera => SceneObject.GetComponent<Camera>()!;

    public void SetBlurParams(int downSample, float blurSize)
    {
        downsample = Math.Max(1, downSample);
        BlurSize = blurSize;
        isActive = false;
    }

    /// <summary>The blurred picture as a new texture the caller owns; none while there is no picture.</summary>
    public RenderTexture? GetSourceTexture()
    {
        if (Picture is not { } picture)
            return null;
        var copy = new RenderTexture(picture.Width, picture.Height, 0, "BlurPicture") { FilterMode = FilterMode.Bilinear };
        Graphics.Blit(picture, copy);
        return copy;
    }

    /// <summary>Makes the picture fresh now when it is stale (what happens just before the camera draws).</summary>
    public void OnPreRender()
    {
        if (Picture is not { } picture || IsLost(picture) || picture.Width != TargetWidth || picture.Height != TargetHeight)
            isActive = false;
        CollectCameras();
        if (!isActive)
            Refresh();
    }

    /// <summary>Draws the frozen picture over the camera's output.</summary>
    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (Picture is { } picture && matBlur.IsAlive())
        {
            matBlur.SetTexture(MainTex, picture);
            Graphics.Blit(picture, destination, matBlur, 0);
        }
        else
        {
            Graphics.Blit(source, destination);
        }
    }

    /// <summary>Builds the picture again, whether or not it is stale.</summary>
    public void ForceRefresh()
    {
        CollectCameras();
        Refresh();
    }

    protected override void OnEnable()
    {
        isActive = false;
        if (!prevBlur.IsAlive())
            LinkBelow();
        if (prevBlur.IsAlive() && prevBlur.Enabled)
            prevBlur.Enabled = false;
    }

    protected override void OnDisable()
    {
        ReleaseResources();
        if (Above != null)
            return;
        cameras.Clear();
        m_CamerasCollected = false;
        var below = Below;
        prevBlur = null;
        if (below != null)
        {
            below.preBlurOnce_0 = null;
            below.Enabled = true;
        }
    }

    /// <summary>A covered blur that goes away hands its cameras and its link below to the blur above.</summary>
    protected override void OnDestroy()
    {
        ReleaseResources();
        if (Above is not { } above)
            return;
        above.TakeOver(cameras, Below);
        preBlurOnce_0 = null;
        prevBlur = null;
    }

    /// <summary>A picture the device held once and no longer does (the device lost its memory) must be drawn again.</summary>
    private bool IsLost(RenderTexture picture) => m_PictureOnDevice && !picture.IsCreated;

    private int TargetWidth => BlurCameras.Downsampled(Screen.Width, downsample);

    private int TargetHeight => BlurCameras.Downsampled(Screen.Height, downsample);

    private void LinkBelow()
    {
        PreBlurOnce? found = null;
        var own = OwnCamera;
        foreach (var camera in BlurCameras.InDepthOrder())
        {
            if (ReferenceEquals(camera, own))
                break;
            if (camera.SceneObject.GetComponent<PreBlurOnce>() is { } blur && !blur.IsDestroyed && blur.Above == null)
                found = blur;
        }
        if (found == null)
            return;
        prevBlur = found;
        found.preBlurOnce_0 = this;
    }

    private void TakeOver(IReadOnlyList<Camera> handed, PreBlurOnce? below)
    {
        for (int i = handed.Count - 1; i >= 0; i--)
        {
            if (!cameras.Contains(handed[i]))
                cameras.Insert(0, handed[i]);
        }
        prevBlur = below;
        if (below != null)
            below.preBlurOnce_0 = this;
        isActive = false;
    }

    private void CollectCameras()
    {
        if (m_CamerasCollected)
            return;
        cameras.AddRange(BlurCameras.Between(Below?.OwnCamera, OwnCamera).Where(c => !cameras.Contains(c)));
        m_CamerasCollected = true;
        isActive = false;
    }

    private void Refresh()
    {
        int width = TargetWidth;
        int height = TargetHeight;
        if (Below == null)
        {
            RenderTexture.EnsureSize(ref sourceSimpleTexture, width, height, DEPTH_BITS, "BlurSource");
            sourceSimpleTexture!.FilterMode = FilterMode.Bilinear;
            ClearToBlack(sourceSimpleTexture);
            BlurCameras.RenderInto(cameras, sourceSimpleTexture);
            BlurSource(sourceSimpleTexture);
        }
        else
        {
            var chain = RenderTexture.GetTemporary(width, height, DEPTH_BITS);
            ClearToBlack(chain);
            DrawChain(chain);
            BlurSource(chain);
            RenderTexture.ReleaseTemporary(chain);
        }
        isActive = true;
    }

    /// <summary>Draws the stack from the bottom: each blur the one below it first, then its own cameras over it.</summary>
    private void DrawChain(RenderTexture target)
    {
        Below?.DrawChain(target);
        CollectCameras();
        BlurCameras.RenderInto(cameras, target);
    }

    private void BlurSource(RenderTexture source)
    {
        if (!matBlur.IsAlive())
        {
            matBlur = BlurCameras.CreateMaterial(BlurShaderName);
            m_blurShader = matBlur?.Shader;
        }
        if (matBlur == null)
            return;
        RenderTexture.EnsureSize(ref renderBuffer, source.Width, source.Height, 0, "BlurPicture");
        renderBuffer!.FilterMode = FilterMode.Bilinear;
        Graphics.Blit(source, renderBuffer);
        var temporary = RenderTexture.GetTemporary(source.Width, source.Height);
        temporary.FilterMode = FilterMode.Bilinear;
        for (int i = 0; i < 2; i++)
        {
            matBlur.SetFloat(Size, BlurSize + i);
            Graphics.Blit(renderBuffer, temporary, matBlur, 0);
            Graphics.Blit(temporary, renderBuffer, matBlur, 0);
        }
        RenderTexture.ReleaseTemporary(temporary);
        m_PictureOnDevice = renderBuffer.IsCreated;
    }

    private static void ClearToBlack(RenderTexture target)
    {
        var previous = Graphics.ActiveTarget;
        Graphics.SetRenderTarget(target);
        Graphics.Device.Clear(ClearMask.All, new Color(0f, 0f, 0f, 1f));
        Graphics.SetRenderTarget(previous);
    }

    private void ReleaseResources()
    {
        BlurCameras.Free(renderBuffer);
        BlurCameras.Free(sourceSimpleTexture);
        renderBuffer = null;
        sourceSimpleTexture = null;
        EngineObject.DestroyImmediate(matBlur);
        matBlur = null;
        isActive = false;
    }
}
