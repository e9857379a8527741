using System.Diagnostics;
using System.Text;
using Engine;
using TestSupport;

namespace Game.Tests.Window;

/// <summary>
/// Runs the render scene program in a real window (under a virtual display when there is none) and
/// checks its frame: overlapping images, rectangle and stencil masks, a blurred render texture, a
/// mesh line and an immediate-mode GUI box, each by the colour at known pixels.
/// </summary>
public sealed class RenderSceneTests
{
    private static string SceneAssembly => Path.Combine(AppContext.BaseDirectory, "RenderScene.dll");

    [Fact]
    public void TheSceneDrawsEveryProbeInItsColour()
    {
        Assert.True(HostProcess.CanOpenWindow, "No display and no xvfb-run: install xvfb (see README).");
        using var folder = new TempFolder("scene");
        string shot = folder.File("scene.png");
        var (exit, output) = Run(shot);

        Assert.True(exit == 0, output);
        Assert.Contains("frame 400x400", output);
        Assert.Contains("18 passed, 0 failed", output);
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((400, 400), (image.Width, image.Height));
    }

    private static (int Exit, string Output) Run(string screenshot)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            start.FileName = "xvfb-run";
            foreach (var arg in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" })
                start.ArgumentList.Add(arg);
        }
        else
        {
            start.FileName = "dotnet";
        }
        start.ArgumentList.Add(SceneAssembly);
        start.ArgumentList.Add(screenshot);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The render scene did not start.");
        var output = new StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The render scene did not exit in time.\n" + output);
        }
        process.WaitForExit();
        return (process.ExitCode, output.ToString());
    }
}
