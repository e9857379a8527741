using Engine;
using Kelvo.Timer;

namespace Kelvo.Map;

/// <summary>
/// Pulses the brightness of a building's sprites (the object's and its children's) between 1 and
/// <see cref="m_minColor"/>, 0.01 a frame. Stopped, it brightens back to 1 and its timer ends; disabling
/// ends the timer at once.
/// </summary>
public sealed class BuildingShadowAni : KelvoBehaviour
{
    public const float m_delta = 0.01f;
    // The steps of 0.01 add up in floats; within this of a bound the bound counts as reached.
    private const float BOUND_TOLERANCE = 1e-4f;

    public float m_minColor = 0.5f;

    private readonly List<SpriteRenderer> m_spList = new();
    private float m_perColor = 1f;
    private bool m_foward;

    /// <summary>The brightness the sprites have now.</summary>
    public float Brightness => m_perColor;

    /// <summary>Starts pulsing (true) or brightening back to 1 (false); either replaces the object's frame timer.</summary>
    public void SetState(bool run)
    {
        m_spList.Clear();
        SceneObject.GetComponentsInChildren(true, m_spList);
        KelvoTimer.Remove(this);
        KelvoTimer.AddFrame(this, run ? Pulse : Restore, 1, false);
    }

    protected override void OnDisable()
    {
        KelvoTimer.Remove(this);
        base.OnDisable();
    }

    private void Pulse(float _)
    {
        if (m_foward)
        {
            m_perColor += m_delta;
            if (m_perColor >= 1f - BOUND_TOLERANCE)
            {
                m_perColor = 1f;
                m_foward = false;
            }
        }
        else
        {
            m_perColor -= m_delta;
            if (m_perColor <= m_minColor + BOUND_TOLERANCE)
            {
                m_perColor = m_minColor;
                m_foward = true;
            }
        }
        Paint();
    }

    private void Restore(float _)
    {
        m_perColor = MathF.Min(1f, m_perColor + m_delta);
        if (m_perColor >= 1f - BOUND_TOLERANCE)
            m_perColor = 1f;
        Paint();
        if (m_perColor >= 1f)
            KelvoTimer.Remove(this);
    }

    private void Paint()
    {
        var color = new Color(m_perColor, m_perColor, m_perColor, 1f);
        foreach (var sprite in m_spList)
        {
            if (sprite.IsAlive())
                sprite.Color = color;
        }
    }
}
