namespace Engine;

/// <summary>
/// The sorting layers renderers and canvases draw in, back to front: "Default", "UI", "World", "City".
/// A layer's id is stable; its value is its place in that order.
/// </summary>
public static class SortingLayer
{
    private static readonly string[] s_Names = { "Default", "UI", "World", "City" };

    public static IReadOnlyList<string> Names => s_Names;

    /// <summary>The id of a layer by name; 0 (Default) for an unknown name.</summary>
    public static int NameToID(string? name)
    {
        int index = Array.IndexOf(s_Names, name);
        return index < 0 ? 0 : index;
    }

    public static string IDToName(int id) => (uint)id < (uint)s_Names.Length ? s_Names[id] : string.Empty;

    public static bool IsValid(int id) => (uint)id < (uint)s_Names.Length;

    /// <summary>The layer's place in the drawing order.</summary>
    public static int GetLayerValueFromID(int id) => IsValid(id) ? id : 0;

    public static int GetLayerValueFromName(string? name) => GetLayerValueFromID(NameToID(name));
}
