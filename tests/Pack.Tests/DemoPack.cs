/*
 * Packs the demo game on first use of Package or Store and hands the same two folders to each
 * later caller. The Lazy value makes this happen once even when tests ask at the same time, and it
 * also keeps a failure, so a demo that does not pack fails each dependent test with the same
 * error.
 */
using Pack;

namespace Pack.Tests;

/// <summary>The demo game packed once per test run into a temp folder (packing takes a few seconds).</summary>
internal static class DemoPack
{
    private static readonly Lazy<(string Package, string Store)> s_Output = new(PackOnce);

    public static string Package => s_Output.Value.Package;

    public static string Store => s_Output.Value.Store;

    /// <summary>The repository's game/ folder, found upwards from the test binaries.</summary>
    public static string GameSource
    {
        get
        {
            // Climbs one parent at a time and requires the settings file, so an unrelated folder
            // named "game" on the way is passed over.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "game");
                if (File.Exists(Path.Combine(candidate, Packer.SettingsFile)))
                    return candidate;
            }
            throw new DirectoryNotFoundException("game/ not found above " + AppContext.BaseDirectory);
        }
    }

    public static PackReport Pack(string package, string store) =>
        Packer.Run(new PackOptions { Source = GameSource, PackageOutput = package, StoreOutput = store });

    private static (string, string) PackOnce()
    {
        string root = Path.Combine(Path.GetTempPath(), "kelvo-tests", "demo-pack-" + Guid.NewGuid().ToString("N")[..12]);
        var report = Pack(Path.Combine(root, "package"), Path.Combine(root, "store"));
        if (!report.Ok)
            throw new InvalidOperationException("the demo does not pack: " + string.Join("; ", report.Errors));
        // The folders are shared by the whole run, so they are deleted at process exit; a file
        // still in use must not turn that into a failure.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
            }
        };
        return (Path.Combine(root, "package"), Path.Combine(root, "store"));
    }
}
