namespace Engine;

/// <summary>What every UI event carries: the event system, the selected object, and whether a handler used the event.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem)
    {
        EventSystem = eventSystem;
    }

    public EventSystem? EventSystem { get; }

    public bool Used { get; private set; }

    public SceneObject? SelectedObject
    {
        get => EventSystem?.CurrentSelectedObject;
        set => EventSystem?.SetSelectedGameObject(value, this);
    }

    /// <summary>Marks the event as handled.</summary>
    public void Use() => Used = true;

    public void Reset() => Used = false;
}
