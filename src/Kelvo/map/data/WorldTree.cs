namespace Kelvo.Map;

/// <summary>One tree of tree.gd: its type, its grid point times ten, and its scale byte.</summary>
public readonly record struct WorldTree(byte Type, short X, short Y, byte Scale);
