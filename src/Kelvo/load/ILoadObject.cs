using Engine;

namespace Kelvo.Load;

/// <summary>Something being loaded: its result once complete, and the means to close it.</summary>
public interface ILoadObject
{
    EngineObject? ResultObject { get; }

    bool IsCompleted { get; }

    /// <summary>True when loading finished without a result.</summary>
    bool IsError { get; }

    void Unload(bool unloadAllLoadedObjects);
}
