namespace Engine;

/// <summary>Names of the 32 object layers that cameras cull by and ray casts filter by.</summary>
public static class LayerMask
{
    private static readonly string?[] s_Names = new string?[32];

    static LayerMask() => ResetNames();

    /// <summary>The layer number of a name; -1 when no layer has it.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return -1;
        return Array.IndexOf(s_Names, name);
    }

    public static string LayerToName(int layer) => (uint)layer < 32u ? s_Names[layer] ?? string.Empty : string.Empty;

    /// <summary>The mask of the named layers (unknown names add nothing).</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (string name in names)
        {
            int layer = NameToLayer(name);
            if (layer >= 0)
                mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Names a user layer (8 to 31); the built-in ones keep their names.</summary>
    public static void SetLayerName(int layer, string name)
    {
        if (layer < 8 || layer > 31)
        {
            Log.Error($"Layer {layer} cannot be renamed; user layers are 8 to 31.");
            return;
        }
        s_Names[layer] = name;
    }

    public static bool Contains(int mask, int layer) => (uint)layer < 32u && (mask & (1 << layer)) != 0;

    internal static void ResetNames()
    {
        Array.Clear(s_Names);
        s_Names[0] = "Default";
        s_Names[1] = "TransparentFX";
        s_Names[2] = "Ignore Raycast";
        s_Names[4] = "Water";
        s_Names[5] = "UI";
        s_Names[8] = "WorldFront";
    }
}
