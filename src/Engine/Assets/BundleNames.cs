namespace Engine;

/// <summary>
/// The rules for names inside bundles. Bundle names are flat file names; asset paths are relative
/// "/"-separated paths; neither may climb out of its folder or smuggle in control characters.
/// </summary>
public static class BundleNames
{
    /// <summary>A flat file name of at most <see cref="FileNames.MaxLength"/> characters: no separators, no "..", no drive colon, no control characters.</summary>
    public static bool IsValidBundleName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > FileNames.MaxLength || name.Trim() != name)
            return false;
        if (name is "." or ".." || name.Contains("..", StringComparison.Ordinal))
            return false;
        foreach (char c in name)
        {
            if (c is '/' or '\\' or ':' || char.IsControl(c))
                return false;
        }
        return true;
    }

    /// <summary>A relative path of non-empty "/"-separated parts, none of them "." or "..".</summary>
    public static bool IsValidAssetPath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > BundleFormat.MaxPathBytes)
            return false;
        foreach (char c in path)
        {
            if (c is '\\' or ':' || char.IsControl(c))
                return false;
        }
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part is "." or ".." || part.Trim() != part)
                return false;
        }
        return true;
    }

    /// <summary>The file name of an asset path without its extension, lower-cased: the name assets are looked up by.</summary>
    public static string ShortName(string path) => DisplayName(path).ToLowerInvariant();

    /// <summary>The file name of an asset path without its extension, case kept: the loaded asset's name.</summary>
    public static string DisplayName(string path)
    {
        int slash = path.LastIndexOf('/');
        string file = slash >= 0 ? path[(slash + 1)..] : path;
        int dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }
}
