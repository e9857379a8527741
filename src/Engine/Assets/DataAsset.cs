namespace Engine;

/// <summary>
/// An asset that is only data: its saved fields (public ones and those marked
/// <see cref="SerializeFieldAttribute"/>) are stored in bundles and set again when it is loaded.
/// Derive from it for configuration assets; the loader finds the type by name.
/// </summary>
public abstract class DataAsset : EngineObject
{
    /// <summary>Called after the saved fields have been set; check and index them here.</summary>
    protected internal virtual void OnAfterLoad()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    private protected sealed override void DestroyNow()
    {
        OnDestroyed();
        MarkDestroyed();
    }
}
