namespace Kelvo.Module;

/// <summary>How a reload of the game's scripts went: when, how long it took, whether the entry script ran, and what was cleared away.</summary>
public sealed record ScriptReloadResult(DateTime Time, TimeSpan Duration, bool Started, int Destroyed, int Released);
