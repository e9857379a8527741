namespace Kelvo.Map;

/// <summary>One hill or water item of hill.gd or water.gd: its type and its grid point times ten.</summary>
public readonly record struct WorldItem(byte Type, short X, short Y);
