namespace Kelvo.Load;

/// <summary>The bundles whose loaders are persistent from creation, by the names the packer gives them.</summary>
public static class LoaderConfig
{
    /// <summary>The emoji atlas: every text may need it at any time, so it is never released.</summary>
    public static readonly string[] PersistentAssets = { "data_ui_atlas_tp_emoji.abpack" };

    public static bool CheckPersistent(string path)
    {
        foreach (string name in PersistentAssets)
        {
            // Case and extension count, so an entry must equal the whole bundle name.
            if (string.Equals(name, path, StringComparison.Ordinal))
                return true;
        }
        return false;
    }
}
