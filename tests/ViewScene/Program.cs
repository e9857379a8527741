using Engine;
using Engine.Raylib;
using Kelvo;
using ViewScene;

// Packs the demo game and shows the start-up views in a real 540x960 window, in Chinese, English and
// Arabic: the loading view, the pop-ups over it (one on a blurred background), the update recommendation,
// the maintenance notice, the repair menu, the support pop-up and the video view. Each finished frame is
// read back, written as a PNG into the output folder and checked.
// Usage: ViewScene OUTPUT_FOLDER. Exit 0 when every check passes, 1 when one fails, 2 without a window.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: ViewScene OUTPUT_FOLDER");
    return 2;
}
string output = Path.GetFullPath(args[0]);
Directory.CreateDirectory(output);
string work = Path.Combine(Path.GetTempPath(), "kelvo-view-scene-" + Environment.ProcessId);
string package = Path.Combine(work, "package");
try
{
    if (Pack.PackCommand.Run(new[] { "--source", GameSource.Find(), "--package", package, "--quiet" }, Console.Out, Console.Error) != 0)
    {
        Console.Error.WriteLine("view scene: the demo game did not pack");
        return 1;
    }
    var backend = RaylibBackend.Open(540, 960, "View scene");
    if (backend == null)
    {
        Console.Error.WriteLine("view scene: no window (no display?)");
        return 2;
    }
    int failed = 0;
    int passed = 0;
    using (var loop = new EngineLoop(new EngineSettings { PersistentDataPath = Path.Combine(work, "data"), DataPath = package, Backend = backend, WriteLogFile = false }))
    {
        loop.Own(backend.Graphics);
        loop.Own(backend.Window!);
        var stage = new Stage();
        foreach (var scenario in Scenarios.All(stage))
        {
            var frame = scenario.Show(loop);
            PngFile.Write(frame, Path.Combine(output, scenario.Name + ".png"));
            foreach (var check in scenario.Checks(frame))
            {
                bool ok = check.Run(frame, out string detail);
                if (ok)
                    passed++;
                else
                    failed++;
                Console.WriteLine($"{(ok ? "PASS" : "FAIL")} {scenario.Name}: {check.Name}: {detail}");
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
