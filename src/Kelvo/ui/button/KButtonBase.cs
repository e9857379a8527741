using System.Numerics;
using Engine;

namespace Kelvo.UI;

/// <summary>
/// The base of the framework's buttons: a normal, pressed or disabled state shown on a target graphic
/// (and any extra graphics) as a colour tint or a sprite, a press scale, and the click sound. Colours are
/// clamped to [0, 1] before they are applied or tweened, so the disabled colour's large alpha draws opaque.
/// </summary>
public abstract class KButtonBase : KUIBehaviour, ColorGroupInterface
{
    public enum SelectionState
    {
        Normal = 0,
        Pressed = 1,
        Disabled = 2,
    }

    public enum Transition
    {
        None = 0,
        ColorTint = 1,
        Sprite = 2,
    }

    [SerializeField] protected ColorCombine m_Colors = ColorCombine.DefaultColorCombineBlock;
    public string normalSpriteName = string.Empty;
    public string pressedSpriteName = string.Empty;
    public string disableSpriteName = string.Empty;
    [SerializeField] protected Transition m_Transition = Transition.ColorTint;
    [SerializeField] protected SelectionState m_CurrentSelectionState;
    [SerializeField] protected bool m_Interactable = true;
    [SerializeField] protected bool m_SoundEnable = true;
    [SerializeField] protected string m_SoundName = string.Empty;
    [SerializeField] protected Graphic? m_TargetGraphic;
    [SerializeField] protected bool m_ScaleTween = true;
    [SerializeField] protected Graphic[]? m_OffGraphics;
    [SerializeField] protected Vector3 m_SrcScale = Vector3.One;
    public int virtualKeyCode;

    /// <summary>The tinted or re-sprited graphic; the graphic on this object when none is configured.</summary>
    public Graphic? targetGraphic
    {
        get
        {
            if (!m_TargetGraphic.IsAlive())
                m_TargetGraphic = GetComponent<Graphic>();
            return m_TargetGraphic;
        }
        set
        {
            if (ReferenceEquals(m_TargetGraphic, value))
                return;
            m_TargetGraphic = value;
            DoStateTransition(instant: true);
        }
    }

    public SelectionState currentSelectionState => m_CurrentSelectionState;

    public Transition transition
    {
        get => m_Transition;
        set => m_Transition = value;
    }

    public ColorCombine colors
    {
        get => m_Colors;
        set => m_Colors = value;
    }

    public bool soundEnable
    {
        get => m_SoundEnable;
        set => m_SoundEnable = value;
    }

    public string soundName
    {
        get => m_SoundName;
        set => m_SoundName = value ?? string.Empty;
    }

    public bool scaleTween
    {
        get => m_ScaleTween;
        set => m_ScaleTween = value;
    }

    public Graphic[]? offGraphics
    {
        get => m_OffGraphics;
        set => m_OffGraphics = value;
    }

    /// <summary>The scale the button rests at and returns to after a press.</summary>
    public Vector3 srcScale => m_SrcScale;

    SceneObject ColorGroupInterface.SceneObject => SceneObject;

    public bool IsInteractable() => m_Interactable;

    /// <summary>A change of the flag fixes the state up and shows it at once.</summary>
    public virtual void SetInteractable(bool value)
    {
        if (m_Interactable == value)
            return;
        m_Interactable = value;
        if (!value)
            ReleasePress();
        OnSetProperty(instant: true);
    }

    /// <summary>The normal sprite, shown now on a <see cref="KImage"/> target.</summary>
    public void SetSpriteName(string name)
    {
        normalSpriteName = name ?? string.Empty;
        if (targetGraphic is KImage image && normalSpriteName.Length > 0)
            image.SetSpriteName(normalSpriteName);
    }

    public void SetPressedSpriteName(string name) => pressedSpriteName = name ?? string.Empty;

    public void SetDisableSpriteName(string name) => disableSpriteName = name ?? string.Empty;

    /// <summary>The colour of a <see cref="KImage"/> target; other targets are left alone.</summary>
    public void SetColor(Color color)
    {
        if (targetGraphic is KImage image)
            GraphicExtends.SetColor(image, color);
    }

    public void SetColor(float r, float g, float b, float a) => SetColor(new Color(r, g, b, a));

    /// <summary>Tints the target and the extra graphics with the off colour (or back to the normal one) at once.</summary>
    public void SetOffColor(bool on) => SetRenderColorGroup(on ? m_Colors.offColor : m_Colors.normalColor);

    /// <summary>Sets the local scale and makes it the rest scale.</summary>
    public void SetSrcScale(float x, float y, float z)
    {
        m_SrcScale = new Vector3(x, y, z);
        Transform.LocalScale = m_SrcScale;
    }

    /// <summary>The renderer colour of the target and every extra graphic, clamped to [0, 1].</summary>
    public void SetRenderColorGroup(Color color)
    {
        var clamped = color.Clamped();
        if (targetGraphic.IsAlive())
            targetGraphic.CanvasRenderer.SetColor(clamped);
        foreach (var graphic in m_OffGraphics ?? Array.Empty<Graphic>())
        {
            if (graphic.IsAlive())
                graphic.CanvasRenderer.SetColor(clamped);
        }
    }

    protected override void Awake() => m_SrcScale = Transform.LocalScale;

    protected override void OnEnable()
    {
        m_CurrentSelectionState = m_Interactable ? SelectionState.Normal : SelectionState.Disabled;
        DoStateTransition(instant: true);
        if (m_ScaleTween)
            Transform.LocalScale = m_SrcScale;
    }

    /// <summary>Whether pointer events count: the component is active and the button interactable.</summary>
    protected bool Accepts => IsActive() && m_Interactable;

    /// <summary>Not interactable means disabled; interactable and disabled means normal; then the state is shown.</summary>
    protected void OnSetProperty(bool instant)
    {
        if (!m_Interactable)
            m_CurrentSelectionState = SelectionState.Disabled;
        else if (m_CurrentSelectionState == SelectionState.Disabled)
            m_CurrentSelectionState = SelectionState.Normal;
        DoStateTransition(instant);
    }

    protected void SetState(SelectionState state) => m_CurrentSelectionState = state;

    /// <summary>Tweens the scale to the pressed or the rest scale, when press scaling is on.</summary>
    protected virtual void ScalePressed(bool pressed)
    {
        if (m_ScaleTween)
            UITween.Scale(SceneObject, pressed ? m_SrcScale * KelvoUI.ButtonScaleSize : m_SrcScale, KelvoUI.ButtonTweenTime);
    }

    /// <summary>A press cut short (the button stopped being interactable): back to the rest scale at once.</summary>
    protected virtual void ReleasePress()
    {
        if (!m_ScaleTween)
            return;
        UITween.Cancel(SceneObject, TweenType.Scale);
        Transform.LocalScale = m_SrcScale;
    }

    /// <summary>Shows the current state by sprite or colour; only while the object is active in the hierarchy.</summary>
    protected void DoStateTransition(bool instant)
    {
        if (!SceneObject.ActiveInHierarchy)
            return;
        var (spriteName, color) = m_CurrentSelectionState switch
        {
            SelectionState.Disabled => (disableSpriteName, KelvoUI.ButtonDisabledColor),
            SelectionState.Pressed => (pressedSpriteName, m_Colors.pressedColor),
            _ => (normalSpriteName, m_Colors.normalColor),
        };
        switch (m_Transition)
        {
            case Transition.Sprite:
                if (!string.IsNullOrEmpty(spriteName) && targetGraphic is KImage image)
                    image.SetSpriteName(spriteName);
                break;
            case Transition.ColorTint:
                Tint(color, instant);
                break;
            case Transition.None:
                if (m_CurrentSelectionState != SelectionState.Pressed)
                    SetRenderColorGroup(color);
                break;
        }
    }

    protected void PlayClickSound()
    {
        if (m_SoundEnable)
            KelvoUI.PlaySoundAction?.Invoke(m_SoundName);
    }

    private void Tint(Color color, bool instant)
    {
        if (instant || !Application.IsPlaying)
        {
            UITween.Cancel(SceneObject, TweenType.ButtonPress);
            SetRenderColorGroup(color);
            return;
        }
        var start = targetGraphic.IsAlive() ? targetGraphic.CanvasRenderer.GetColor() : Color.White;
        UITween.ButtonPress(this, start.Clamped(), color.Clamped(), KelvoUI.ButtonTweenTime);
    }
}
