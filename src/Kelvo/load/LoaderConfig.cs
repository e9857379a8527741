/*
 * Loader.Init checks a new loader's path against this list, and a match keeps LoaderPool's timed
 * release from closing it.
 */
namespace Kelvo.Load;

/// <summary>The bundles whose loaders are persistent from creation.</summary>
public static class LoaderConfig
{
    public static readonly string[] PersistentAssets = { "ui_atlas_tp_emoji.abpack" };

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
