using System.Numerics;

namespace Engine;

/// <summary>One finger on the screen this frame: its id (stable while it touches), position and movement in pixels (origin bottom-left) and phase.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, int TapCount = 1)
{
    public Vector2 RawPosition => Position;
}
