/*
 * Plays numbered sprites from a counter: Init stores the settings and calls Run, which shows frame
 * 1 and registers Tick; Tick advances the counter and shows the next sprite until Stop, or the end
 * of a non-looping run, removes the timer.
 */
using Engine;
using Kelvo.Timer;

namespace Kelvo.UI;

/// <summary>
/// Frame animation on the <see cref="KImage"/> of its object (sprites named prefix + frame, from 1), stepped by
/// a clock timer the object owns; flipping mirrors the object horizontally.
/// </summary>
public class KImageSoldier : Behaviour
{
    private KImage? m_Renderer;
    [SerializeField] private string m_HeadName = string.Empty;
    [SerializeField] private int m_TotalFrameCount;
    [SerializeField] private float m_Interval = 0.15f;
    [SerializeField] private bool m_IsLoop = true;
    private int m_CurFrameCount;

    public KImage? Renderer => m_Renderer.IsAlive() ? m_Renderer : m_Renderer = GetComponent<KImage>();

    public int CurFrame => m_CurFrameCount;

    public void Init(string spriteHead, int count, float interval, bool isFlip, bool isLoop)
    {
        m_HeadName = spriteHead ?? string.Empty;
        m_TotalFrameCount = count;
        m_Interval = interval;
        m_IsLoop = isLoop;
        var scale = Transform.LocalScale;
        // Overwrites X with -1 or 1, dropping any earlier horizontal scale; Y and Z stay.
        Transform.LocalScale = scale with { X = isFlip ? -1f : 1f };
        Run();
    }

    public void Run()
    {
        m_CurFrameCount = 1;
        Show();
        // Removed before adding, so a repeated Run does not leave two clocks stepping one counter.
        KelvoTimer.Remove(SceneObject);
        KelvoTimer.AddClock(SceneObject, Tick, m_Interval, false);
    }

    /// <summary>
    /// With 12 frames this picks 0 to 11, and the next Tick adds one before showing, giving 1 to
    /// 12. Call it after Run, which resets the counter.
    /// </summary>
    public void RandomStartFrame() => m_CurFrameCount = m_TotalFrameCount > 0 ? Random.Shared.Next(m_TotalFrameCount) : 0;

    public void Stop() => KelvoTimer.Remove(SceneObject);

    public void SetColor(float r, float g, float b) => GraphicExtends.SetColor(Renderer, r, g, b, 1f);

    public void SetColor32(byte r, byte g, byte b) => GraphicExtends.SetColor32(Renderer, r, g, b, 255);

    public void SetAlpha(float a) => GraphicExtends.SetColorAlpha(Renderer, a);

    private void Tick(float dt)
    {
        m_CurFrameCount++;
        if (m_CurFrameCount > m_TotalFrameCount)
        {
            m_CurFrameCount = 1;
            // Returns before Show, so the last sprite stays on screen while CurFrame already reads
            // 1.
            if (!m_IsLoop)
            {
                KelvoTimer.Remove(SceneObject);
                return;
            }
        }
        Show();
    }

    private void Show() => Renderer?.SetSpriteName(string.Format("{0}{1}", m_HeadName, m_CurFrameCount));
}
