using DevServer;
using Engine.Raylib;

namespace DemoScene;

/// <summary>
/// What every window program over the demo does around its scenario: opens the window, starts a development
/// server of its own, runs the demo against it in a fresh data folder, prints one line per check and the
/// totals, and cleans up. Exit 0 when every check passes, 1 when one fails (or the scenario gives up), 2
/// without a window. Everything runs on the main thread, which owns the window's GL context.
/// </summary>
public static class ScenarioProgram
{
    /// <param name="args">The program's arguments: an optional output folder for the screenshots.</param>
    /// <param name="title">The window's title; also names the data folder.</param>
    /// <param name="prepare">What to do with the server before the game starts (players, fault switches).</param>
    /// <param name="play">The scenario: the running game and the output folder in, the checks out.</param>
    /// <param name="prepareData">What to leave in the game's data folder before it starts (preferences), when anything.</param>
    public static int Run(string[] args, string title, int width, int height, Action<DevServerHost> prepare, Func<DemoSession, string?, List<Check>> play,
        Action<string>? prepareData = null)
    {
        string? output = args.Length > 0 ? args[0] : null;
        if (output != null)
            Directory.CreateDirectory(output);
        string data = Path.Combine(Path.GetTempPath(), "kelvo-" + title.ToLowerInvariant().Replace(' ', '-') + "-" + Environment.ProcessId);
        var backend = RaylibBackend.Open(width, height, title);
        if (backend == null)
        {
            Console.Error.WriteLine(title.ToLowerInvariant() + ": no window (no display?)");
            return 2;
        }
        var server = DemoSession.StartServerAsync().GetAwaiter().GetResult();
        List<Check> checks;
        try
        {
            prepare(server);
            prepareData?.Invoke(data);
            using var game = DemoSession.Start(server, data, backend, width, height);
            checks = play(game, output);
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException)
        {
            Console.WriteLine("FAIL the scenario: " + e.Message);
            return 1;
        }
        finally
        {
            server.StopAsync().GetAwaiter().GetResult();
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        foreach (var check in checks)
            Console.WriteLine(check);
        int failed = checks.Count(c => !c.Ok);
        Console.WriteLine($"{checks.Count - failed} passed, {failed} failed");
        return failed == 0 ? 0 : 1;
    }
}
