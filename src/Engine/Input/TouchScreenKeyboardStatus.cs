namespace Engine;

/// <summary>Where an on-screen keyboard is in its life: open, or closed by done, cancel or a lost focus.</summary>
public enum TouchScreenKeyboardStatus
{
    Visible = 0,
    Done = 1,
    Canceled = 2,
    LostFocus = 3,
}
