using Engine;

namespace Kelvo.Map;

/// <summary>The sorting layers the map draws in, looked up once by name.</summary>
public static class SortingLayerDef
{
    public static readonly int ID_Default = SortingLayer.NameToID("Default");
    public static readonly int ID_UI = SortingLayer.NameToID("UI");
    public static readonly int ID_WORLD = SortingLayer.NameToID("World");
    public static readonly int ID_CITY = SortingLayer.NameToID("City");

    /// <summary>The id of any sorting layer by name ("Default" for an unknown one).</summary>
    public static int GetLayerID(string name) => SortingLayer.NameToID(name);
}
