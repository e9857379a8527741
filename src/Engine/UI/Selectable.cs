/*
 * Turns pointer, selection and interactability changes into one visible state for a control. The
 * handlers only update flags and then call EvaluateAndTransition, which derives the state from
 * them and passes it to DoStateTransition when it changed or when an instant refresh is asked for.
 * Which object is selected is decided by the event system; HasSelection mirrors it through
 * OnSelect and OnDeselect, and OnEnable reads it anew. Enabling and disabling also keep the shared
 * list of controls up to date.
 */
namespace Engine;

/// <summary>
/// Base of controls the pointer can press and select. Its state is disabled when it (or a canvas group
/// above it) is not interactable, else pressed while a left press started on it is held, else selected,
/// else highlighted while the pointer is over it, else normal. Every change of state goes through
/// <see cref="DoStateTransition"/>, which tints the target graphic by default; controls override it.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum SelectionState
    {
        Normal,
        Highlighted,
        Pressed,
        Selected,
        Disabled,
    }

    public enum TransitionKind
    {
        None,
        ColorTint,
    }

    private static readonly List<Selectable> s_All = new();

    [SerializeField] private bool m_Interactable = true;
    [SerializeField] private Graphic? m_TargetGraphic;
    [SerializeField] private TransitionKind m_Transition = TransitionKind.ColorTint;
    [SerializeField] private ColorBlock m_Colors = ColorBlock.Default;

    /// <summary>
    /// Cached answer for the canvas groups above, refreshed on enabling, on a group change and on a
    /// change of parent.
    /// </summary>
    private bool m_GroupsAllowInteraction = true;
    private SelectionState m_LastState = SelectionState.Normal;

    public static IReadOnlyList<Selectable> AllSelectables => s_All;

    public bool Interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value)
                return;
            // Written before the selection is dropped, so a callback that evaluates the state in
            // between already gets Disabled.
            m_Interactable = value;
            if (!value && EventSystem.Current?.CurrentSelectedObject == SceneObject)
                EventSystem.Current.SetSelectedGameObject(null);
            EvaluateAndTransition(instant: false);
        }
    }

    /// <summary>The graphic tinted by the colour transition; the graphic on the object when none is set.</summary>
    public Graphic? TargetGraphic
    {
        // A missing or destroyed graphic is looked up again and the result is kept; while none is
        // found, each read repeats the search.
        get => m_TargetGraphic is { IsDestroyed: false } graphic ? graphic : m_TargetGraphic = GetComponent<Graphic>();
        set
        {
            m_TargetGraphic = value;
            // The state itself hasn't changed, so only an instant refresh gets past the same-state
            // check and tints the new graphic.
            EvaluateAndTransition(instant: true);
        }
    }

    public TransitionKind Transition
    {
        get => m_Transition;
        set => m_Transition = value;
    }

    public ColorBlock Colors
    {
        get => m_Colors;
        set
        {
            m_Colors = value;
            EvaluateAndTransition(instant: true);
        }
    }

    public bool IsPointerInside { get; private set; }

    public bool IsPointerDown { get; private set; }

    public bool HasSelection { get; private set; }

    public SelectionState CurrentSelectionState
    {
        get
        {
            // The first match wins. A control that is hovered, selected and held shows Pressed; on
            // release it shows Selected, and Highlighted only once it is deselected with the
            // pointer still over it.
            if (!IsInteractable())
                return SelectionState.Disabled;
            if (IsPointerDown)
                return SelectionState.Pressed;
            if (HasSelection)
                return SelectionState.Selected;
            return IsPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    public virtual bool IsInteractable() => m_Interactable && m_GroupsAllowInteraction;

    /// <summary>Makes this the selected object of the current event system.</summary>
    public virtual void Select()
    {
        var system = EventSystem.Current;
        if (system == null || system.AlreadySelecting)
            return;
        system.SetSelectedGameObject(SceneObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left)
            return;
        // Set before selecting, so an OnSelect raised by that call evaluates to Pressed and
        // Selected doesn't flash up first. The press is recorded even when not interactable.
        IsPointerDown = true;
        if (IsInteractable())
            eventData.EventSystem?.SetSelectedGameObject(SceneObject, eventData);
        EvaluateAndTransition(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left)
            return;
        IsPointerDown = false;
        EvaluateAndTransition(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        EvaluateAndTransition(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        EvaluateAndTransition(instant: false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        EvaluateAndTransition(instant: false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        EvaluateAndTransition(instant: false);
    }

    /// <summary>Shows a state: by default tints the target graphic's renderer with the state's colour.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (m_Transition != TransitionKind.ColorTint || TargetGraphic is not { } graphic)
            return;
        var color = state switch
        {
            SelectionState.Highlighted => m_Colors.HighlightedColor,
            SelectionState.Pressed => m_Colors.PressedColor,
            SelectionState.Selected => m_Colors.SelectedColor,
            SelectionState.Disabled => m_Colors.DisabledColor,
            _ => m_Colors.NormalColor,
        };
        // The multiplier scales alpha as well: 0.5 in a channel with a multiplier of 2 gives 1.
        var tinted = new Color(color.R * m_Colors.ColorMultiplier, color.G * m_Colors.ColorMultiplier, color.B * m_Colors.ColorMultiplier, color.A * m_Colors.ColorMultiplier);
        graphic.CrossFadeColor(tinted, instant ? 0f : m_Colors.FadeDuration, ignoreTimeScale: true, useAlpha: true);
    }

    protected override void OnEnable()
    {
        if (!s_All.Contains(this))
            s_All.Add(this);
        m_GroupsAllowInteraction = CanvasGroup.AllowsInteraction(Transform);
        // The object may have been selected while this control was disabled, when HasSelection had
        // been cleared.
        if (EventSystem.Current?.CurrentSelectedObject == SceneObject)
            HasSelection = true;
        EvaluateAndTransition(instant: true);
    }

    protected override void OnDisable()
    {
        s_All.Remove(this);
        // The matching exit, release or deselect may not reach a disabled control, so the flags
        // are cleared here to keep them from sticking.
        IsPointerInside = false;
        IsPointerDown = false;
        HasSelection = false;
        m_LastState = SelectionState.Normal;
        // Called directly, because EvaluateAndTransition does nothing on an inactive control and
        // the old tint would remain.
        DoStateTransition(SelectionState.Normal, instant: true);
    }

    protected internal override void OnCanvasGroupChanged()
    {
        bool allows = CanvasGroup.AllowsInteraction(Transform);
        // Without this check, a group change that makes no difference here would cut short a
        // running fade with an instant tint.
        if (allows == m_GroupsAllowInteraction)
            return;
        m_GroupsAllowInteraction = allows;
        EvaluateAndTransition(instant: true);
    }

    /// <summary>
    /// A new parent can bring different canvas groups, so the permission is checked again.
    /// </summary>
    protected override void OnTransformParentChanged() => OnCanvasGroupChanged();

    private void EvaluateAndTransition(bool instant)
    {
        // An inactive control records no state; OnEnable evaluates it afresh. When active, an
        // unchanged state is skipped unless instant, so repeated events don't restart a fade.
        if (!IsActive())
            return;
        var state = CurrentSelectionState;
        if (state == m_LastState && !instant)
            return;
        m_LastState = state;
        DoStateTransition(state, instant);
    }

    /// <summary>
    /// Empties only the list, as part of UISystem.Reset; the controls keep their own flags.
    /// </summary>
    internal static void ResetRegistry() => s_All.Clear();
}
