namespace Pack;

/// <summary>
/// Which bundle an asset goes to, by its lower-case path under "assets/" (without extension).
/// Bundle names are flat file names; the special packages are the ones the loaders open by name.
/// </summary>
public static class BundleRules
{
    public const string AtlasFolder = "data/ui/atlas_tp/";
    public const string AtlasBundlePrefix = "data_ui_atlas_tp_";
    public const string AtlasConfigKey = "data/ui/atlasconfig";
    public const string Extension = ".abpack";

    public static string For(string key)
    {
        var parts = key.Split('/');
        if (key.StartsWith(AtlasFolder, StringComparison.Ordinal) && parts.Length >= 4)
            return AtlasBundle(parts[3]);
        if (parts.Length >= 3 && parts[0] == "data")
        {
            switch (parts[1])
            {
                case "sound":
                    return "sound";
                case "voice":
                    return "voice";
                case "video":
                    return "video";
                case "music":
                    return "music_" + parts[^1];
                case "font":
                    return "font";
            }
        }
        if (parts.Length == 2 && parts[0] == "scene")
            return "scene_" + parts[1];
        return key.Replace('/', '_') + Extension;
    }

    public static string AtlasBundle(string atlas) => AtlasBundlePrefix + atlas + Extension;
}
