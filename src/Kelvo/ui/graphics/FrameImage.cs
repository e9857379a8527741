using Engine;

namespace Kelvo.UI;

/// <summary>
/// Shows sprite prefix + index on the <see cref="KImage"/> of its object whenever the index changes; with
/// auto-run the index steps every <c>m_interval</c> seconds from <c>m_minIndex</c> to <c>m_maxIndex</c> and
/// round again. The index may also be driven from outside (an animation clip).
/// </summary>
public class FrameImage : Behaviour
{
    [SerializeField] private KImage? m_image;
    public string m_spriteNamePrefix = string.Empty;
    private int m_preFrameIndex;
    public int m_curFrameIndex;
    public bool m_autoRun;
    public float m_interval = 0.1f;
    public int m_minIndex;
    public int m_maxIndex;
    private float dt;

    protected override void Awake()
    {
        m_image = GetComponent<KImage>();
        m_preFrameIndex = m_curFrameIndex;
    }

    protected override void Update()
    {
        if (m_autoRun)
        {
            dt += Time.DeltaTime;
            if (dt >= m_interval)
            {
                dt -= m_interval;
                m_curFrameIndex++;
                if (m_curFrameIndex > m_maxIndex)
                    m_curFrameIndex = m_minIndex;
            }
        }
        if (m_curFrameIndex == m_preFrameIndex)
            return;
        m_preFrameIndex = m_curFrameIndex;
        if (m_image.IsAlive())
            m_image.SetSpriteName(m_spriteNamePrefix + m_curFrameIndex);
    }
}
