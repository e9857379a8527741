using System.Numerics;
using Engine;

namespace Kelvo.UI;

/// <summary>
/// A 0..1 value shown by a fill rectangle's anchors. With a bar it takes ray casts, and a press or drag
/// maps the pointer across the bar between its start and end borders. A bar with no width left between
/// the borders ignores the pointer.
/// </summary>
public class KSlider : EmptyRaycast, SliderInterface, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
    }

    [SerializeField] private float m_TweenTime = 0.5f;
    [SerializeField] private Direction m_Direction = Direction.LeftToRight;
    [SerializeField] private RectTransform? m_FillRect;
    [SerializeField] private bool m_HasBar;
    [SerializeField] private float m_StartBorder;
    [SerializeField] private float m_EndBorder;
    [SerializeField] private float m_Width;
    [SerializeField] private float m_Value;
    private Action<float>? m_OnValueChanged;
    private Action? m_OnPointerDown;
    private Action? m_OnPointerUp;

    public float value
    {
        get => m_Value;
        set => SetValue(value);
    }

    public Direction direction
    {
        get => m_Direction;
        set
        {
            m_Direction = value;
            UpdateVisuals();
        }
    }

    public RectTransform? fillRect
    {
        get => m_FillRect;
        set
        {
            m_FillRect = value;
            UpdateVisuals();
        }
    }

    public bool hasBar
    {
        get => m_HasBar;
        set => m_HasBar = value;
    }

    public float startBorder
    {
        get => m_StartBorder;
        set => m_StartBorder = value;
    }

    public float endBorder
    {
        get => m_EndBorder;
        set => m_EndBorder = value;
    }

    /// <summary>The rectangle's width, measured the first time it is asked for and is not zero.</summary>
    public float Width
    {
        get
        {
            if (m_Width == 0f)
                m_Width = RectTransform.Rect.Width;
            return m_Width;
        }
    }

    SceneObject SliderInterface.SceneObject => SceneObject;

    /// <summary>Stores the value clamped to [0, 1] (not-a-number counts as 0) and moves the fill when it changed.</summary>
    public void SetValue(float v)
    {
        float clamped = v > 0f ? Math.Min(v, 1f) : 0f;
        if (clamped == m_Value)
            return;
        m_Value = clamped;
        UpdateVisuals();
    }

    public float GetValue() => m_Value;

    public void TweenValue(float v) => UITween.SliderMove(this, v, m_TweenTime);

    public void SetTweenTime(float t) => m_TweenTime = t;

    public void AddOnValueChangedListener(Action<float>? action) => m_OnValueChanged = action;

    public void AddPointerListener(Action? down, Action? up)
    {
        m_OnPointerDown = down;
        m_OnPointerUp = up;
    }

    /// <summary>The fill spans [0, value] of the width left to right, or [1 − value, 1] right to left.</summary>
    public void UpdateVisuals()
    {
        if (!m_FillRect.IsAlive())
            return;
        if (m_Direction == Direction.LeftToRight)
        {
            m_FillRect.AnchorMin = Vector2.Zero;
            m_FillRect.AnchorMax = new Vector2(m_Value, 1f);
        }
        else
        {
            m_FillRect.AnchorMin = new Vector2(1f - m_Value, 0f);
            m_FillRect.AnchorMax = Vector2.One;
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        m_OnPointerDown?.Invoke();
        OnDrag(eventData);
    }

    public void OnPointerUp(PointerEventData eventData) => m_OnPointerUp?.Invoke();

    public void OnDrag(PointerEventData eventData)
    {
        if (!m_HasBar || !RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, eventData.Position, eventData.PressEventCamera, out var local))
            return;
        float width = Width;
        float w = width - m_StartBorder - m_EndBorder;
        if (!(w > 0f) || !(width > 0f))
            return;
        float a = m_Direction == Direction.LeftToRight ? (w / 2f + local.X) / w : (w / 2f - local.X) / w;
        float result = (m_StartBorder + Mathf.Clamp01(a) * w) / width;
        SetValue(result);
        m_OnValueChanged?.Invoke(m_Value);
    }

    protected override void Start() => RaycastTarget = m_HasBar;
}
