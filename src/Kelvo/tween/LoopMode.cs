namespace Kelvo.Tween;

/// <summary>What happens when a tween's cycle ends.</summary>
public enum LoopMode
{
    /// <summary>The tween ends.</summary>
    None = 0,

    /// <summary>Elapsed time resets and the same cycle runs again.</summary>
    Loop = 1,

    /// <summary>Start and target swap, then elapsed time resets.</summary>
    PingPong = 2,
}
