/*
 * Opens a window, runs the scene for five frames and captures the last one, then judges the
 * capture after the engine loop is disposed. Pixel probes come from SceneBuilder.Probes, and one
 * more check covers the texture BlurOnce read back during the run. The exit code is also 1 when no
 * frame was captured or the read-back check fails.
 */
using Engine;
using Engine.Raylib;
using RenderScene;

// Renders the scene in a real window, reads the finished frame back and checks the probes.
// Usage: RenderScene [SCREENSHOT.png]. Exit 0 when every probe passes, 1 when one fails, 2 without a window.
string? screenshot = args.Length > 0 ? args[0] : null;
var backend = RaylibBackend.Open(400, 400, "Render scene");
if (backend == null)
{
    Console.Error.WriteLine("render scene: no window (no display?)");
    return 2;
}
// The process id keeps simultaneous runs out of each other's folder.
string data = Path.Combine(Path.GetTempPath(), "kelvo-render-scene-" + Environment.ProcessId);
Directory.CreateDirectory(data);
PixelBuffer? frame = null;
using (var loop = new EngineLoop(new EngineSettings { PersistentDataPath = data, DataPath = data, Backend = backend, WriteLogFile = false }))
{
    loop.Own(backend.Graphics);
    loop.Own(backend.Window!);
    SceneBuilder.Build();
    const int frames = 5;
    for (int i = 0; i < frames; i++)
    {
        // Subscribed just before the last step, so earlier frames are not captured; ??= keeps the
        // first capture should the event fire again.
        if (i == frames - 1)
            loop.EndOfFrame += () => frame ??= loop.Graphics.ReadScreen();
        loop.Step(1f / 60f);
    }
}
// A folder that cannot be deleted must not change the test's result.
try
{
    Directory.Delete(data, recursive: true);
}
catch (IOException)
{
}
if (frame == null)
{
    Console.Error.WriteLine("render scene: no frame was read back");
    return 1;
}
if (screenshot != null)
    PngFile.Write(frame, screenshot);
Console.WriteLine($"frame {frame.Width}x{frame.Height}");
int failed = 0;
foreach (var probe in SceneBuilder.Probes)
{
    bool ok = probe.Check(frame, out var actual);
    if (!ok)
        failed++;
    Console.WriteLine($"{(ok ? "PASS" : "FAIL")} {probe.Name} at ({probe.X}, {probe.Y}): {actual}{(ok ? string.Empty : $", expected {(probe.MixedRange is { } r ? $"channels in ({r.Low}, {r.High})" : probe.Expected.ToString())}")}");
}
var readBack = SceneBuilder.Blur?.ReadBack;
// Stays at default when there is no read-back; the size pattern below then fails first.
var centre = readBack?.GetPixel(32, 32) ?? default;
bool readBackOk = readBack is { Width: 64, Height: 64 } && centre.R is > 40 and < 215 && centre.A == 255;
Console.WriteLine($"{(readBackOk ? "PASS" : "FAIL")} render texture read back: {readBack?.Width}x{readBack?.Height}, centre {centre}");
if (!readBackOk)
    failed++;
// The extra one is the read-back check, which is not in Probes.
Console.WriteLine($"{SceneBuilder.Probes.Count + 1 - failed} passed, {failed} failed");
return failed == 0 ? 0 : 1;
