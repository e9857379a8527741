using Engine;
using Engine.Raylib;
using EffectScene;
using Kelvo;
using ViewScene;

// Packs the demo game and plays its scene effects in a real 540x960 window: the hero skeleton idling,
// waving, looking toward a finger and speaking; fireworks; a spotlight closing onto a button; a building
// pulsing; a fountain of particles and a self-animating star; the tap effect. Frames go into the output
// folder as PNGs, and every check prints one line.
// Usage: EffectScene OUTPUT_FOLDER. Exit 0 when every check passes, 1 when one fails, 2 without a window.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: EffectScene OUTPUT_FOLDER");
    return 2;
}
string output = Path.GetFullPath(args[0]);
Directory.CreateDirectory(output);
string work = Path.Combine(Path.GetTempPath(), "kelvo-effect-scene-" + Environment.ProcessId);
string package = Path.Combine(work, "package");
try
{
    if (Pack.PackCommand.Run(new[] { "--source", GameSource.Find(), "--package", package, "--quiet" }, Console.Out, Console.Error) != 0)
    {
        Console.Error.WriteLine("effect scene: the demo game did not pack");
        return 1;
    }
    var window = RaylibBackend.Open(Stage.WIDTH, Stage.HEIGHT, "Effect scene");
    if (window == null)
    {
        Console.Error.WriteLine("effect scene: no window (no display?)");
        return 2;
    }
    var input = new ScriptedInputSource();
    var backend = new EngineBackend { Window = window.Window, Graphics = window.Graphics, Input = input, Clipboard = window.Clipboard, Audio = window.Audio };
    int passed = 0, failed = 0;
    using (var loop = new EngineLoop(new EngineSettings { PersistentDataPath = Path.Combine(work, "data"), DataPath = package, Backend = backend, WriteLogFile = false }))
    {
        loop.Own(backend.Graphics);
        loop.Own(backend.Audio);
        loop.Own(backend.Window!);
        var stage = new Stage(loop, input);
        foreach (var (name, run) in Scenes.All)
        {
            foreach (var check in run(stage, output))
            {
                if (check.Ok)
                    passed++;
                else
                    failed++;
                Console.WriteLine($"{(check.Ok ? "PASS" : "FAIL")} {name}: {check.Name}: {check.Detail}");
            }
            stage.Clear();
        }
        KelvoFrame.Dispose();
    }
    Console.WriteLine($"{passed} passed, {failed} failed");
    return failed == 0 ? 0 : 1;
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
