namespace Engine;

/// <summary>What a clip does when its time runs past its end (or before its start).</summary>
public enum WrapMode
{
    /// <summary>The clip's own mode; for a clip, the same as <see cref="Once"/>.</summary>
    Default = 0,
    /// <summary>Plays to the end and stops.</summary>
    Once = 1,
    Loop = 2,
    PingPong = 4,
    /// <summary>Plays to the end and keeps showing the last frame.</summary>
    ClampForever = 8,
}
