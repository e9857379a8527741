namespace Engine;

/// <summary>Base of UI components: active means enabled on an active object; notified when the canvases above change.</summary>
public abstract class UIBehaviour : Behaviour
{
    public virtual bool IsActive() => IsActiveAndEnabled;

    /// <summary>A canvas above this component was enabled, disabled or changed its sorting.</summary>
    protected internal virtual void OnCanvasHierarchyChanged() { }

    /// <summary>A canvas group above this component changed.</summary>
    protected internal virtual void OnCanvasGroupChanged() { }
}
