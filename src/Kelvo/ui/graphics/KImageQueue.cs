using Engine;

namespace Kelvo.UI;

/// <summary>
/// An authored frame animation on the <see cref="KImage"/> of its object: sprites <c>ImageHead</c> + index from
/// <c>StartIndex</c> to <c>EndIndex</c>, one every <c>Interval</c> seconds of scaled time. Without looping it
/// stops after the last frame, showing the first again.
/// </summary>
public class KImageQueue : Behaviour
{
    private KImage? m_Image;
    private bool m_Enable;
    private int m_CurIndex;
    private float m_TotalTime;
    public int StartIndex;
    public int EndIndex;
    public string ImageHead = string.Empty;
    public bool IsLoop = true;
    public float Interval = 0.1f;

    public bool IsRunning => m_Enable;

    public int CurIndex => m_CurIndex;

    /// <summary>Starts from the first frame, or stops; a range without two frames never runs.</summary>
    public void Run(bool enable)
    {
        m_Enable = enable && StartIndex < EndIndex;
        if (!m_Enable)
            return;
        m_CurIndex = StartIndex;
        m_TotalTime = 0f;
        Show();
    }

    protected override void Awake() => m_Image = GetComponent<KImage>();

    protected override void OnEnable() => Run(true);

    protected override void Update()
    {
        if (!m_Enable)
            return;
        m_TotalTime += Time.DeltaTime;
        if (m_TotalTime < Interval)
            return;
        m_TotalTime -= Interval;
        m_CurIndex++;
        if (m_CurIndex > EndIndex)
        {
            m_CurIndex = StartIndex;
            if (!IsLoop)
                m_Enable = false;
        }
        Show();
    }

    private void Show()
    {
        if (m_Image.IsAlive())
            m_Image.SetSpriteName(ImageHead + m_CurIndex);
    }
}
