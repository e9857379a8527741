namespace Engine;

/// <summary>What a graphics device did since the frame began.</summary>
public readonly record struct FrameStats(int DrawCalls, int Vertices, int Indices, int TargetSwitches);
