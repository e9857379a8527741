using System.Runtime;

namespace Game.Host;

/// <summary>
/// The runtime's multi-core JIT over the start-up: a start records which methods it had to compile into a profile in
/// the persistent folder, and the next start compiles those on background threads ahead of the main thread's need
/// (what ReadyToRun cannot hold: the framework's generic collections over the engine's own structs, the binding's
/// dynamic methods). The profile is the runtime's own format; a missing or damaged one only means no head start.
/// </summary>
internal static class StartupJitProfile
{
    public const string FILE_NAME = "startup.jitprofile";

    public static void Start(string persistentFolder)
    {
        try
        {
            Directory.CreateDirectory(persistentFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: no start-up profile in {persistentFolder}: {e.Message}");
            return;
        }
        ProfileOptimization.SetProfileRoot(persistentFolder);
        ProfileOptimization.StartProfile(FILE_NAME);
    }
}
