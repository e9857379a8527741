namespace Kelvo.Tween;

/// <summary>What happens when an effect tween's cycle ends (the values of <see cref="LoopMode"/>).</summary>
public enum EffectLoopMode
{
    None = 0,
    Loop = 1,
    PingPong = 2,
}
