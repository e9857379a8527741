using DemoScene;
using DevServer;
using Engine;
using Engine.Raylib;

// Plays the demo game in a real window against a development server of its own, the way a person would:
// a fresh install whose update files come broken (the update-error pop-up), a slow retry whose progress
// bar is caught twice, the lobby in Chinese, English and Arabic (mirrored), the settings, an upgrade, the
// chat with lines from another player and its own, and the connection banner while the game server drops
// every connection. Each screen is read back, written as a PNG into OUTPUT (when given) and checked by its
// pixels; one line per check is printed.
// Usage: DemoScene [OUTPUT]. Exit 0 when every check passes, 1 when one fails, 2 without a window.
// Everything runs on the main thread, which owns the window's GL context: no await here.
string? output = args.Length > 0 ? args[0] : null;
if (output != null)
    Directory.CreateDirectory(output);
string data = Path.Combine(Path.GetTempPath(), "kelvo-demo-scene-" + Environment.ProcessId);
var backend = RaylibBackend.Open(LobbyScenario.WIDTH, LobbyScenario.HEIGHT, "Demo scene");
if (backend == null)
{
    Console.Error.WriteLine("demo scene: no window (no display?)");
    return 2;
}
var server = DemoSession.StartServerAsync().GetAwaiter().GetResult();
List<Check> checks;
try
{
    Task.Run(async () =>
    {
        await using var visitor = await SecondClient.JoinAsync(server, "Visitor");
        await visitor.SayAsync("Welcome to the realm!");
        await visitor.SayAsync("The farm needs wood, who can trade?");
    }).GetAwaiter().GetResult();
    server.Portal.Faults.Set(PortalFault.ContentChanged, true, "/res/*");
    using var game = DemoSession.Start(server, data, backend, LobbyScenario.WIDTH, LobbyScenario.HEIGHT);
    checks = new LobbyScenario(game, output).Run();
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
