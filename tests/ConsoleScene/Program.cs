using ConsoleScene;
using DemoScene;
using Engine.Raylib;

// Opens the debug console over the demo's lobby in a real window, the way a developer would: the FPS button,
// a click that opens the console, the log page with its filters toggled off, a memory page sampled, the
// profiler with its frame-time graph, and "Close" back to the button. Each screen is read back, written as a
// PNG into OUTPUT (when given) and checked by its pixels and by the console's state; one line per check.
// Usage: ConsoleScene [OUTPUT]. Exit 0 when every check passes, 1 when one fails, 2 without a window.
string? output = args.Length > 0 ? args[0] : null;
if (output != null)
    Directory.CreateDirectory(output);
string data = Path.Combine(Path.GetTempPath(), "kelvo-console-scene-" + Environment.ProcessId);
var backend = RaylibBackend.Open(ConsoleScenario.WIDTH, ConsoleScenario.HEIGHT, "Console scene");
if (backend == null)
{
    Console.Error.WriteLine("console scene: no window (no display?)");
    return 2;
}
var server = DemoSession.StartServerAsync().GetAwaiter().GetResult();
List<Check> checks;
try
{
    using var game = DemoSession.Start(server, data, backend, ConsoleScenario.WIDTH, ConsoleScenario.HEIGHT);
    checks = new ConsoleScenario(game, output).Run();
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
