using System.Collections;

namespace Engine;

/// <summary>A yield that keeps a coroutine suspended, checked once a frame after update, while <see cref="KeepWaiting"/> is true.</summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool KeepWaiting { get; }

    object? IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => KeepWaiting;
    void IEnumerator.Reset() { }
}
