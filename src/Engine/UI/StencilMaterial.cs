namespace Engine;

/// <summary>
/// Shared copies of materials with stencil settings, counted by use: the same base and settings give
/// the same copy until every user removed it. Copies that write the stencil use the alpha-clipping UI
/// shader, so a mask takes the shape of its visible pixels.
/// </summary>
public static class StencilMaterial
{
    private sealed class Entry
    {
        public required Material Base;
        public required Material Custom;
        public int Count;
        public int StencilId;
        public StencilOp Operation;
        public CompareFunction Compare;
        public ColorWriteMask ColorMask;
        public int ReadMask;
        public int WriteMask;
    }

    private static readonly List<Entry> s_Entries = new();

    public static int Count => s_Entries.Count;

    /// <summary>A stencil copy of <paramref name="baseMaterial"/>; the base itself when the settings change nothing.</summary>
    public static Material Add(Material baseMaterial, int stencilId, StencilOp operation, CompareFunction compare,
        ColorWriteMask colorMask, int readMask = 255, int writeMask = 255)
    {
        if (baseMaterial == null)
            return baseMaterial!;
        if ((stencilId <= 0 && colorMask == ColorWriteMask.All) || baseMaterial.IsDestroyed)
            return baseMaterial;
        foreach (var entry in s_Entries)
        {
            if (ReferenceEquals(entry.Base, baseMaterial) && entry.StencilId == stencilId && entry.Operation == operation &&
                entry.Compare == compare && entry.ColorMask == colorMask && entry.ReadMask == readMask && entry.WriteMask == writeMask)
            {
                entry.Count++;
                return entry.Custom;
            }
        }
        var custom = new Material(baseMaterial)
        {
            Name = $"Stencil Id:{stencilId}, Op:{operation}, Comp:{compare}, WriteMask:{writeMask}, ReadMask:{readMask}, ColorMask:{colorMask} ({baseMaterial.Name})",
        };
        if (operation != StencilOp.Keep && baseMaterial.Shader.Name == Shader.DefaultName)
            custom.Shader = Shader.Find(BuiltinShaders.UiMask);
        custom.SetInt(Material.StencilProperty, stencilId);
        custom.SetInt(Material.StencilOpProperty, (int)operation);
        custom.SetInt(Material.StencilCompProperty, (int)compare);
        custom.SetInt(Material.StencilReadMaskProperty, readMask);
        custom.SetInt(Material.StencilWriteMaskProperty, writeMask);
        custom.SetInt(Material.ColorMaskProperty, (int)colorMask);
        s_Entries.Add(new Entry
        {
            Base = baseMaterial,
            Custom = custom,
            Count = 1,
            StencilId = stencilId,
            Operation = operation,
            Compare = compare,
            ColorMask = colorMask,
            ReadMask = readMask,
            WriteMask = writeMask,
        });
        return custom;
    }

    /// <summary>Gives back one use of a copy; the last use destroys it. Anything else is ignored.</summary>
    public static void Remove(Material? custom)
    {
        if (custom == null)
            return;
        for (int i = 0; i < s_Entries.Count; i++)
        {
            var entry = s_Entries[i];
            if (!ReferenceEquals(entry.Custom, custom))
                continue;
            if (--entry.Count == 0)
            {
                EngineObject.DestroyImmediate(entry.Custom);
                s_Entries.RemoveAt(i);
            }
            return;
        }
    }

    public static void ClearAll()
    {
        foreach (var entry in s_Entries)
            EngineObject.DestroyImmediate(entry.Custom);
        s_Entries.Clear();
    }
}
