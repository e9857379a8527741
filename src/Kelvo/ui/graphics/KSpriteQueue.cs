using Engine;
using Kelvo.Timer;

namespace Kelvo.UI;

/// <summary>
/// Frame animation on the sprite renderer of its object, stepped by a clock timer owned by the object (so it
/// pauses while the object is inactive and ends with it). A sequence without frames shows nothing.
/// </summary>
public class KSpriteQueue : Behaviour
{
    private SpriteRenderer? m_Renderer;
    protected Material?[] m_MaterialList = Array.Empty<Material?>();
    protected Sprite?[] m_SpriteList = Array.Empty<Sprite?>();
    [SerializeField] protected int m_TotalFrameCount;
    [SerializeField] protected float m_Interval = 0.15f;
    [SerializeField] protected bool m_IsLoop = true;
    protected int m_CurFrameCount;

    public SpriteRenderer? Renderer => m_Renderer.IsAlive() ? m_Renderer : m_Renderer = GetComponent<SpriteRenderer>();

    public int CurFrame => m_CurFrameCount;

    private int FrameCount => Math.Min(m_TotalFrameCount, m_SpriteList.Length);

    public void Init(string spriteHead, int count, float interval, bool isFlip, bool isLoop)
    {
        m_TotalFrameCount = count;
        m_Interval = interval;
        m_IsLoop = isLoop;
        if (Renderer is { } renderer)
            renderer.FlipX = isFlip;
        m_SpriteList = SpriteQueueManager.Instance.GetSpriteList(spriteHead, count, out m_MaterialList);
        Run();
    }

    /// <summary>Shows one sprite and stops animating.</summary>
    public void InitStatic(string spriteName)
    {
        KelvoTimer.Remove(SceneObject);
        var sprite = SpriteQueueManager.Instance.GetSprite(spriteName, out var material);
        Show(sprite, material);
    }

    public void Run()
    {
        m_CurFrameCount = 0;
        KelvoTimer.Remove(SceneObject);
        if (FrameCount <= 0)
            return;
        ShowFrame(0);
        KelvoTimer.AddClock(SceneObject, Tick, m_Interval, false);
    }

    public void Stop() => KelvoTimer.Remove(SceneObject);

    public void RandomStartFrame() => m_CurFrameCount = m_TotalFrameCount > 0 ? Random.Shared.Next(m_TotalFrameCount) : 0;

    /// <summary>Shown only outside sprite masks while active; masks are ignored otherwise.</summary>
    public void SetMask(bool isActive)
    {
        if (Renderer is { } renderer)
            renderer.MaskInteraction = isActive ? SpriteMaskInteraction.VisibleOutsideMask : SpriteMaskInteraction.None;
    }

    public void SetLayerOrder(string layerName, int order)
    {
        if (Renderer is not { } renderer)
            return;
        renderer.SortingLayerName = layerName;
        renderer.SortingOrder = order;
    }

    public void SetColor(float r, float g, float b) => SetRendererColor(new Color(r, g, b, 1f));

    public void SetColor32(byte r, byte g, byte b) => SetRendererColor(Color.FromBytes(r, g, b, 255));

    public void SetAlpha(float a)
    {
        if (Renderer is { } renderer)
            renderer.Color = renderer.Color.WithAlpha(a);
    }

    /// <summary>The next frame; past the last, back to the first when looping, else the last stays and the timer ends.</summary>
    private void Tick(float dt)
    {
        m_CurFrameCount++;
        if (m_CurFrameCount >= FrameCount)
        {
            m_CurFrameCount = 0;
            if (!m_IsLoop)
            {
                KelvoTimer.Remove(SceneObject);
                return;
            }
        }
        ShowFrame(m_CurFrameCount);
    }

    private void ShowFrame(int frame) => Show(m_SpriteList[frame], frame < m_MaterialList.Length ? m_MaterialList[frame] : null);

    private void Show(Sprite? sprite, Material? material)
    {
        if (Renderer is not { } renderer)
            return;
        renderer.Sprite = sprite;
        if (material != null)
            renderer.SharedMaterial = material;
    }

    private void SetRendererColor(Color color)
    {
        if (Renderer is { } renderer)
            renderer.Color = color;
    }
}
