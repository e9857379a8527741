namespace Kelvo.Tween;

/// <summary>What a driver's per-frame pass does with a handle.</summary>
internal interface ITweenHandle
{
    /// <summary>The tween is over and is released on the next pass.</summary>
    bool IsDestroy { get; }

    /// <summary>One step of the pass.</summary>
    void Excute(float dt);

    /// <summary>The release: completion when due, then the handle and its tween object go back to their pools.</summary>
    void Destroy();

    /// <summary>Ends the tween without completion (its step failed).</summary>
    void Abort();
}
