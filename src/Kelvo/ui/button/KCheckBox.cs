/*
 * Keeps an on/off value and mirrors it in the active flag of the mark's scene object. A click that
 * passes Accepts goes through SetCheck and then runs the click callback, so the callback already
 * reads the new value from GetCheck. Pointer down and up only record a selection state and notify
 * their callbacks; the class draws nothing from that state.
 */
using Engine;

namespace Kelvo.UI;

/// <summary>An on/off control: a click flips the state, which shows or hides the mark graphic.</summary>
public class KCheckBox : KUIBehaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public const string LOG_NO_MARK = "Check box Image is null.";

    [SerializeField] private bool m_IsCheck;
    [SerializeField] private Graphic? m_ImgCross;
    [SerializeField] private bool m_Interactable = true;
    [SerializeField] private KButtonBase.SelectionState m_CurrentSelectionState;
    private Action? m_OnClick;
    private Action? m_OnPointerDown;
    private Action? m_OnPointerUp;

    public Graphic? imgCross
    {
        get => m_ImgCross;
        set => m_ImgCross = value;
    }

    public KButtonBase.SelectionState currentSelectionState => m_CurrentSelectionState;

    /// <summary>Stores the state and shows or hides the mark; without a mark it logs and changes nothing.</summary>
    public void SetCheck(bool value)
    {
        if (!m_ImgCross.IsAlive())
        {
            Log.Error(LOG_NO_MARK, this);
            return;
        }
        // Setting the value it already has returns here and leaves the mark object untouched.
        if (m_IsCheck == value)
            return;
        m_IsCheck = value;
        m_ImgCross.SceneObject.SetActive(value);
    }

    public bool GetCheck() => m_IsCheck;

    public bool IsInteractable() => m_Interactable;

    public void SetInteractable(bool value) => m_Interactable = value;

    /// <summary>
    /// Holds a single callback: a second call replaces the first, and null removes it.
    /// </summary>
    public void AddClickListener(Action? action) => m_OnClick = action;

    public void AddPointerDownListener(Action? action) => m_OnPointerDown = action;

    public void AddPointerUpListener(Action? action) => m_OnPointerUp = action;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!Accepts)
            return;
        // Only this path runs the click callback; SetCheck called from code changes the value
        // silently.
        SetCheck(!m_IsCheck);
        m_OnClick?.Invoke();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!Accepts)
            return;
        m_CurrentSelectionState = KButtonBase.SelectionState.Pressed;
        m_OnPointerDown?.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!Accepts)
            return;
        m_CurrentSelectionState = KButtonBase.SelectionState.Normal;
        m_OnPointerUp?.Invoke();
    }

    protected override void Awake()
    {
        // Applies the serialized value directly, because SetCheck(false) on an unchecked box would
        // return early and leave an active mark showing.
        if (m_ImgCross.IsAlive())
            m_ImgCross.SceneObject.SetActive(m_IsCheck);
    }

    private bool Accepts => IsActive() && m_Interactable;
}
