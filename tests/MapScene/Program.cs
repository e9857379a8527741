using System.Numerics;
using Engine;
using Engine.Raylib;
using Kelvo;
using Kelvo.Module;
using Kelvo.Timer;
using MapScene;

// Packs the demo game and shows its world map in a real window: every tree, hill and water item of the
// packed world data, march lines, a territory border, worker routes, and a UI panel with a grid sheet and
// segments. Then plays a player through the engine's input: a flick, a drag that starts on the panel, a
// Control-drag pinch, the wheel, taps. Each screen is written as a PNG and checked by its pixels and the
// cameras' state. Usage: MapScene OUTPUT_FOLDER. Exit 0 when every check passes, 1 when one fails, 2 without a window.
string folder = args.Length > 0 ? args[0] : "map-shots";
Directory.CreateDirectory(folder);
string work = Path.Combine(Path.GetTempPath(), "kelvo-map-scene-" + Environment.ProcessId);
string package = Path.Combine(work, "package");
var checks = new List<Check>();
try
{
    if (Pack.PackCommand.Run(new[] { "--source", GameSource(), "--package", package, "--quiet" }, Console.Out, Console.Error) != 0)
    {
        Console.Error.WriteLine("map scene: the demo game did not pack");
        return 1;
    }
    var window = RaylibBackend.Open(540, 960, "Map scene");
    if (window == null)
    {
        Console.Error.WriteLine("map scene: no window (no display?)");
        return 2;
    }
    var input = new ScriptedInputSource();
    var backend = new EngineBackend { Window = window.Window, Graphics = window.Graphics, Input = input, Clipboard = window.Clipboard, Audio = window.Audio };
    using (var loop = new EngineLoop(new EngineSettings { PersistentDataPath = Path.Combine(work, "data"), DataPath = package, Backend = backend, WriteLogFile = false }))
    {
        loop.Own(backend.Graphics);
        loop.Own(backend.Audio);
        loop.Own(backend.Window!);
        var errors = new CapturingLogSink();
        Log.AddSink(errors);
        StartFramework();
        var map = WorldMap.Build();
        var player = new Player(loop, input);
        new MapScenario(map, player, loop, folder, checks).Run();
        var logged = errors.Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Message).ToList();
        checks.Add(new Check("no errors logged", logged.Count == 0, logged.Count == 0 ? "none" : string.Join(" | ", logged.Take(3))));
        KelvoFrame.Dispose();
    }
}
finally
{
    try
    {
        Directory.Delete(work, recursive: true);
    }
    catch (IOException)
    {
    }
}
int failed = checks.Count(c => !c.Ok);
foreach (var check in checks)
    Console.WriteLine(check);
Console.WriteLine($"{checks.Count - failed} passed, {failed} failed");
return failed == 0 ? 0 : 1;

// The modules the map needs: files (the world data), bundles and atlases, and the timers that scroll the march lines.
static void StartFramework()
{
    KelvoConfig.AssetBundleEnable = true;
    KelvoFrame.AddModule<FileModule>();
    KelvoFrame.AddModule<LoadModule>();
    KelvoFrame.AddModule<AtlasModule>();
    KelvoFrame.Launch();
    KelvoTimer.Init();
}

static string GameSource()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
    {
        string candidate = Path.Combine(dir.FullName, "game");
        if (File.Exists(Path.Combine(candidate, Pack.Packer.SettingsFile)))
            return candidate;
    }
    throw new DirectoryNotFoundException("the demo game (game/) is not above " + AppContext.BaseDirectory);
}
