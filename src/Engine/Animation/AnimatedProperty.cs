namespace Engine;

/// <summary>One number a clip can drive: a group of values written together (a vector, a colour) and the component within it.</summary>
internal readonly record struct AnimatedProperty(AnimatedProperty.Group Kind, int Component)
{
    public enum Group
    {
        LocalPosition,
        LocalEulerAngles,
        LocalScale,
        AnchoredPosition,
        SizeDelta,
        Color,
        Alpha,
        Active,
    }

    private static readonly Dictionary<string, Group> s_Groups = new(StringComparer.Ordinal)
    {
        ["localPosition"] = Group.LocalPosition,
        ["localEulerAngles"] = Group.LocalEulerAngles,
        ["localScale"] = Group.LocalScale,
        ["anchoredPosition"] = Group.AnchoredPosition,
        ["sizeDelta"] = Group.SizeDelta,
        ["color"] = Group.Color,
    };

    /// <summary>The property a binding names ("localScale.x", "color.a", "alpha", "active"), or false when it names none.</summary>
    public static bool TryParse(string? name, out AnimatedProperty property)
    {
        property = default;
        if (string.IsNullOrEmpty(name))
            return false;
        if (name == "alpha")
        {
            property = new AnimatedProperty(Group.Alpha, 0);
            return true;
        }
        if (name == "active")
        {
            property = new AnimatedProperty(Group.Active, 0);
            return true;
        }
        int dot = name.LastIndexOf('.');
        if (dot <= 0 || dot != name.Length - 2 || !s_Groups.TryGetValue(name[..dot], out var group))
            return false;
        int component = group == Group.Color ? "rgba".IndexOf(name[^1]) : "xyz".IndexOf(name[^1]);
        int width = group is Group.AnchoredPosition or Group.SizeDelta ? 2 : group == Group.Color ? 4 : 3;
        if (component < 0 || component >= width)
            return false;
        property = new AnimatedProperty(group, component);
        return true;
    }
}
