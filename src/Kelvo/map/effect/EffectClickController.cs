using System.Numerics;
using Engine;

namespace Kelvo.Map;

/// <summary>
/// Shows a tap effect where a single finger touches the element: the effect (a template cloned under the
/// element, hidden until then) is hidden, moved to the touch and shown again, which restarts it. It restarts
/// when the touch begins; a finger held down lets it play on.
/// </summary>
public sealed class EffectClickController : Behaviour
{
    public Transform? m_EffectTransform;

    /// <summary>Loads the effect template at <paramref name="effectPath"/> and clones it, hidden, under the element (replacing an effect set before).</summary>
    public void InitEffectObject(string effectPath)
    {
        var template = KelvoLuaHelper.LoadTemplate(effectPath, null, true, false);
        if (template == null)
        {
            Log.Warning($"EffectClickController on '{Name}': no effect template at '{effectPath}'.", this);
            return;
        }
        var effect = KelvoLuaHelper.InstantiateHierarchy(template, SceneObject);
        if (effect == null)
            return;
        if (m_EffectTransform.IsAlive())
            Destroy(m_EffectTransform.SceneObject);
        m_EffectTransform = effect.Transform;
        effect.SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!m_EffectTransform.IsAlive() || Input.TouchCount != 1)
            return;
        var touch = Input.GetTouch(0);
        if (touch.Phase != TouchPhase.Began)
            return;
        var effect = m_EffectTransform.SceneObject;
        effect.SetActive(false);
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)Transform, touch.Position, ScreenFollow.UICamera, out var local))
            m_EffectTransform.LocalPosition = new Vector3(local, 0f);
        effect.SetActive(true);
    }
}
