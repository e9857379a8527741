using Engine;
using Kelvo.UI;

namespace Kelvo;

/// <summary>
/// Captures the finished screen at the end of a frame without the window it belongs to (its canvas is
/// hidden for that frame), blurs the capture and shows it on the raw image of its object. The canvas is
/// shown again at the end of the frame whatever happens, even when this object is gone by then.
/// </summary>
[RequireComponent(typeof(KRawImage))]
public sealed class CaptureBlurOnce : Behaviour
{
    public const string BlurShaderName = "Hidden/GaussianBlur";
    public const string BLUR_SIZE = "_BlurSize";
    public const int ITERATIONS = 2;
    public const float BLUR_SPREAD = 0.7f;
    public const int DOWN_SAMPLE = 5;

    private KRawImage? _rawImage;
    private RectTransform? _rectTransform;
    private Canvas? _canvas;
    private bool m_CanvasLooked;
    private Shader? _blurShader;
    private Material? _matBlur;
    private PendingCapture? m_Pending;

    public Shader? BlurShader => _blurShader;

    /// <summary>Whether a capture waits for the end of the frame.</summary>
    public bool IsCapturing => m_Pending != null;

    public void StartBlur() => BlurRegion(_rectTransform ??= SceneObject.RectTransform, ITERATIONS, BLUR_SPREAD, DOWN_SAMPLE);

    /// <summary>Hides the window's canvas and, at the end of this frame, blurs the screen onto the raw image.</summary>
    public void BlurRegion(RectTransform? uiRoot, int iterations, float blurSpread, int downSample)
    {
        _rawImage ??= SceneObject.GetComponent<KRawImage>();
        var settings = (Math.Max(0, iterations), blurSpread, Math.Max(1, downSample));
        if (m_Pending != null)
        {
            m_Pending.Settings = settings;
            return;
        }
        var canvas = WindowCanvas(uiRoot);
        m_Pending = new PendingCapture(this, canvas, canvas?.Enabled ?? false) { Settings = settings };
        if (canvas != null)
            canvas.Enabled = false;
        m_Pending.Schedule();
    }

    private Canvas? WindowCanvas(RectTransform? uiRoot)
    {
        if (!m_CanvasLooked || !_canvas.IsAlive())
        {
            var parent = (uiRoot ?? (Transform)Transform).Parent;
            _canvas = parent?.SceneObject.GetComponentInParent<Canvas>(true);
            m_CanvasLooked = true;
        }
        return _canvas.IsAlive() ? _canvas : null;
    }

    private void Capture((int Iterations, float Spread, int DownSample) settings)
    {
        if (!_matBlur.IsAlive())
        {
            _matBlur = BlurCameras.CreateMaterial(BlurShaderName);
            _blurShader = _matBlur?.Shader;
        }
        if (_matBlur == null || !_rawImage.IsAlive())
            return;
        var capture = new Texture2D(Graphics.ReadPixels(null), "BlurCapture");
        try
        {
            var result = Blur(capture, _matBlur, settings.Iterations, settings.Spread, settings.DownSample);
            OwnedTexture.On(SceneObject).Hold(result);
            _rawImage.SetTexture(result);
        }
        finally
        {
            DestroyImmediate(capture);
        }
    }

    private static RenderTexture Blur(Texture capture, Material material, int iterations, float spread, int downSample)
    {
        int width = BlurCameras.Downsampled(capture.Width, downSample);
        int height = BlurCameras.Downsampled(capture.Height, downSample);
        var current = RenderTexture.GetTemporary(width, height);
        Graphics.Blit(capture, current);
        for (int i = 0; i < iterations; i++)
        {
            material.SetFloat(BLUR_SIZE, i * spread + 1f);
            current = BlitInto(current, material, 0);
            current = BlitInto(current, material, 1);
        }
        var result = new RenderTexture(width, height, 0, "BlurCapture") { FilterMode = FilterMode.Bilinear };
        Graphics.Blit(current, result);
        RenderTexture.ReleaseTemporary(current);
        return result;
    }

    private static RenderTexture BlitInto(RenderTexture source, Material material, int pass)
    {
        var next = RenderTexture.GetTemporary(source.Width, source.Height);
        next.FilterMode = FilterMode.Bilinear;
        Graphics.Blit(source, next, material, pass);
        RenderTexture.ReleaseTemporary(source);
        return next;
    }

    protected override void OnDestroy()
    {
        DestroyImmediate(_matBlur);
        _matBlur = null;
    }

    /// <summary>
    /// One capture waiting for the end of the frame. It hangs on the loop, not on the component, so the
    /// hidden canvas comes back even when the component or its object is destroyed before the frame ends.
    /// </summary>
    private sealed class PendingCapture
    {
        private readonly CaptureBlurOnce m_Owner;
        private readonly Canvas? m_Canvas;
        private readonly bool m_CanvasWasEnabled;
        private EngineLoop? m_Loop;

        public PendingCapture(CaptureBlurOnce owner, Canvas? canvas, bool canvasWasEnabled)
        {
            m_Owner = owner;
            m_Canvas = canvas;
            m_CanvasWasEnabled = canvasWasEnabled;
        }

        public (int Iterations, float Spread, int DownSample) Settings { get; set; }

        public void Schedule()
        {
            m_Loop = EngineLoop.Current;
            if (m_Loop == null)
                Finish();
            else
                m_Loop.EndOfFrame += Finish;
        }

        /// <summary>The window's first rich text lays out again once its canvas is back.</summary>
        private void RelayoutRichText()
        {
            var parent = m_Owner.IsAlive() ? m_Owner.Transform.Parent : null;
            if (parent.IsAlive() && parent.SceneObject.GetComponentInChildren<KTextUIPro>() is { } text)
                text.SetLayoutDirty();
        }

        private void Finish()
        {
            if (m_Loop != null)
                m_Loop.EndOfFrame -= Finish;
            try
            {
                if (m_Owner.IsAlive() && m_Owner.SceneObject.IsAlive())
                    m_Owner.Capture(Settings);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            finally
            {
                if (m_Canvas.IsAlive())
                    m_Canvas.Enabled = m_CanvasWasEnabled;
                m_Owner.m_Pending = null;
                RelayoutRichText();
            }
        }
    }
}
