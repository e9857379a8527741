namespace Kelvo;

/// <summary>Remembers how to forget every singleton made, so a new game can boot in the same process.</summary>
internal static class SingletonRegistry
{
    private static readonly List<Action> s_Releases = new();

    public static void Track(Action release) => s_Releases.Add(release);

    public static void ReleaseAll()
    {
        foreach (var release in s_Releases)
            release();
        s_Releases.Clear();
    }
}
