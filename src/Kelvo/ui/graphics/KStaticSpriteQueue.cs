using Engine;
using Kelvo.Timer;

namespace Kelvo.UI;

/// <summary>
/// An authored frame animation that alternates between up to three sequences: the first loops, and with a
/// second one it switches to the second (or, half the time, the third) after a random pause, and back.
/// </summary>
public class KStaticSpriteQueue : KSpriteQueue
{
    [SerializeField] private string m_SpriteHeadName = string.Empty;
    [SerializeField] private int m_FrameCount = 12;
    [SerializeField] private bool m_IsFlip;
    [SerializeField] private string m_SpriteHeadName2 = string.Empty;
    [SerializeField] private int m_SpriteFrameCount2;
    [SerializeField] private float m_RandomMinTime;
    [SerializeField] private float m_RandomMaxTime;
    [SerializeField] private string m_SpriteHeadName3 = string.Empty;
    [SerializeField] private int m_SpriteFrameCount3;
    private string m_NextSpriteHeadName = string.Empty;
    private int m_SpriteHeadIndex;

    /// <summary>The sequence now playing: 1, 2 or 3.</summary>
    public int SpriteHeadIndex => m_SpriteHeadIndex;

    public string NextSpriteHeadName => m_NextSpriteHeadName;

    /// <summary>Sets the authored sequences (for objects built in code).</summary>
    public void Configure(string head, int count, bool flip = false, string head2 = "", int count2 = 0, float minTime = 0f, float maxTime = 0f,
        string head3 = "", int count3 = 0)
    {
        m_IsFlip = flip;
        m_SpriteHeadName = head ?? string.Empty;
        m_FrameCount = count;
        m_SpriteHeadName2 = head2 ?? string.Empty;
        m_SpriteFrameCount2 = count2;
        m_RandomMinTime = minTime;
        m_RandomMaxTime = maxTime;
        m_SpriteHeadName3 = head3 ?? string.Empty;
        m_SpriteFrameCount3 = count3;
    }

    /// <summary>Switches to the next sequence and, when there is a second one, plans the switch after that.</summary>
    public void ResetSpriteHeadName()
    {
        int count;
        if (m_SpriteHeadIndex == 1)
        {
            m_NextSpriteHeadName = m_SpriteHeadName2;
            count = m_SpriteFrameCount2;
            m_SpriteHeadIndex = 2;
            if (m_SpriteHeadName3.Length > 0 && Random.Shared.Next(100) >= 50)
            {
                m_NextSpriteHeadName = m_SpriteHeadName3;
                count = m_SpriteFrameCount3;
                m_SpriteHeadIndex = 3;
            }
        }
        else
        {
            m_NextSpriteHeadName = m_SpriteHeadName;
            count = m_FrameCount;
            m_SpriteHeadIndex = 1;
        }
        Init(m_NextSpriteHeadName, count, m_Interval, m_IsFlip, true);
        m_CurFrameCount = count > 0 ? Random.Shared.Next(count) : 0;
        if (m_SpriteHeadName2.Length == 0)
            return;
        float wait = m_RandomMinTime + (float)Random.Shared.NextDouble() * Math.Max(0f, m_RandomMaxTime - m_RandomMinTime);
        KelvoTimer.AddClock(SceneObject, _ => ResetSpriteHeadName(), wait, true);
    }

    protected override void Start() => ResetSpriteHeadName();
}
