using Engine;
using Engine.Raylib;
using Kelvo;
using Kelvo.Module;
using UIScene;

// Packs the demo game, shows a panel of the framework's UI components in a real window with sprites
// from the packed atlases, reads the finished frame back and checks it.
// Usage: UIScene [SCREENSHOT.png]. Exit 0 when every check passes, 1 when one fails, 2 without a window.
string? screenshot = args.Length > 0 ? args[0] : null;
string work = Path.Combine(Path.GetTempPath(), "kelvo-ui-scene-" + Environment.ProcessId);
string package = Path.Combine(work, "package");
try
{
    if (Pack.PackCommand.Run(new[] { "--source", GameSource.Find(), "--package", package, "--quiet" }, Console.Out, Console.Error) != 0)
    {
        Console.Error.WriteLine("ui scene: the demo game did not pack");
        return 1;
    }
    var backend = RaylibBackend.Open(PanelBuilder.SIZE, PanelBuilder.SIZE, "UI scene");
    if (backend == null)
    {
        Console.Error.WriteLine("ui scene: no window (no display?)");
        return 2;
    }
    PixelBuffer? frame = null;
    var checks = new List<Check>();
    using (var loop = new EngineLoop(new EngineSettings { PersistentDataPath = Path.Combine(work, "data"), DataPath = package, Backend = backend, WriteLogFile = false }))
    {
        loop.Own(backend.Graphics);
        loop.Own(backend.Window!);
        StartFramework();
        var panel = PanelBuilder.Build();
        const int frames = 30;
        for (int i = 0; i < frames; i++)
        {
            if (i == frames - 1)
                loop.EndOfFrame += () => frame ??= loop.Graphics.ReadScreen();
            loop.Step(1f / 60f);
            KelvoFrame.Update();
        }
        checks = panel.Checks();
        KelvoFrame.Dispose();
    }
    if (frame == null)
    {
        Console.Error.WriteLine("ui scene: no frame was read back");
        return 1;
    }
    if (screenshot != null)
        PngFile.Write(frame, screenshot);
    Console.WriteLine($"frame {frame.Width}x{frame.Height}");
    int failed = 0;
    foreach (var check in checks)
    {
        bool ok = check.Run(frame, out string detail);
        if (!ok)
            failed++;
        Console.WriteLine($"{(ok ? "PASS" : "FAIL")} {check.Name}: {detail}");
    }
    Console.WriteLine($"{checks.Count - failed} passed, {failed} failed");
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

// The modules an image needs to name sprites: loading, atlases, and their link to the UI registry.
static void StartFramework()
{
    KelvoConfig.AssetBundleEnable = true;
    KelvoFrame.AddModule<LoadModule>();
    KelvoFrame.AddModule<AtlasModule>();
    KelvoFrame.AddModule<UIFrameModule>();
    KelvoFrame.Launch();
    KelvoFrame.LoginLoad();
    Kelvo.Tween.KelvoTween.Init();
}
