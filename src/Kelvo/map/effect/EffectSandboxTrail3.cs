using System.Numerics;
using Engine;
using Kelvo.Timer;
using Kelvo.Tween;

namespace Kelvo.Map;

/// <summary>
/// A row of items flying one after another to a target: each enable puts them back where they were first
/// found and shows them; a move sends item i, after the wait and a further <c>distanceTime × i</c>, to the end
/// over <c>moveTime</c> and hides it when it arrives. A new move replaces the steps still pending.
/// </summary>
public sealed class EffectSandboxTrail3 : KelvoBehaviour
{
    public RectTransform?[] m_ItemArray = Array.Empty<RectTransform?>();

    private Vector2[] m_PositionArray = Array.Empty<Vector2>();
    private Quaternion[] m_RotationArray = Array.Empty<Quaternion>();
    private Vector3[] m_ScaleArray = Array.Empty<Vector3>();

    public void MoveTargetPosition(Vector3 endPosition, float waitTime, float distanceTime, float moveTime)
    {
        KelvoTimer.Remove(this);
        for (int i = 0; i < m_ItemArray.Length; i++)
        {
            var item = m_ItemArray[i];
            if (!item.IsAlive())
                continue;
            KelvoTween.Cancel(item.SceneObject);
            float start = waitTime + distanceTime * i;
            KelvoTimer.AddClock(this, _ => Fly(item, endPosition, moveTime), start, true);
            KelvoTimer.AddClock(this, _ => Arrive(item), start + moveTime, true);
        }
    }

    protected override void Awake()
    {
        int count = m_ItemArray.Length;
        m_PositionArray = new Vector2[count];
        m_RotationArray = new Quaternion[count];
        m_ScaleArray = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            if (!m_ItemArray[i].IsAlive())
                continue;
            m_PositionArray[i] = m_ItemArray[i]!.AnchoredPosition;
            m_RotationArray[i] = m_ItemArray[i]!.LocalRotation;
            m_ScaleArray[i] = m_ItemArray[i]!.LocalScale;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        for (int i = 0; i < m_ItemArray.Length && i < m_PositionArray.Length; i++)
        {
            var item = m_ItemArray[i];
            if (!item.IsAlive())
                continue;
            item.AnchoredPosition = m_PositionArray[i];
            item.LocalRotation = m_RotationArray[i];
            item.LocalScale = m_ScaleArray[i];
            item.SceneObject.SetActive(true);
        }
    }

    private static void Fly(RectTransform item, Vector3 endPosition, float moveTime)
    {
        if (item.IsAlive())
            KelvoTween.Move(item.SceneObject, endPosition, moveTime, TweenType.Normal);
    }

    private static void Arrive(RectTransform item)
    {
        if (item.IsAlive())
            item.SceneObject.SetActive(false);
    }
}
