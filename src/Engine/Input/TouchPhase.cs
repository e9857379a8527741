namespace Engine;

/// <summary>Where a touch is in its life: down this frame, moving, held still, lifted this frame, or cancelled by the system.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
