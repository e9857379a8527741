/*
 * Checks how debug lines become draws, how long they last and when they are dropped. Tests add
 * lines, step the engine and read the recorded draws that use the line shader. The camera stays at
 * its default place and sees points at z = 5 but not those at z = -5.
 */
using System.Numerics;
using TestSupport;

namespace Engine.Tests.Rendering;

[Collection(EngineCollection.Name)]
public sealed class DebugLinesTests : IDisposable
{
    private readonly RecordingGraphicsDevice m_Device = new();
    private readonly EngineScope m_Engine;
    private readonly Camera m_Camera;

    public DebugLinesTests()
    {
        m_Engine = new EngineScope(backend: new EngineBackend { Graphics = m_Device });
        m_Camera = new SceneObject("camera").AddComponent<Camera>();
        DebugLines.Enabled = true;
    }

    public void Dispose() => m_Engine.Dispose();

    private RecordedDraw[] LineDraws() => m_Device.Draws.Where(d => d.ShaderName == DebugLines.ShaderName).ToArray();

    [Fact]
    public void ALineIsDrawnAsACameraFacingQuadWhereTheCameraSeesItForItsDuration()
    {
        // Duration 0 lasts for one frame, and depth testing selects pass 0. The green line is
        // untested, so it uses pass 1, and lasts half a second.
        DebugLines.Add(new Vector3(-1, 0, 5), new Vector3(1, 0, 5), Color.Red, 0f, depthTest: true);
        DebugLines.Add(new Vector3(0, -1, 5), new Vector3(0, 1, 5), Color.Green, 0.5f, depthTest: false);
        m_Engine.Step();

        var draws = LineDraws();
        Assert.Equal(new[] { 0, 1 }, draws.Select(d => d.Pass));
        var red = draws[0].Vertices;
        Assert.Equal(4, red.Length);
        Assert.All(red, v => Assert.Equal(new Color32(255, 0, 0, 255), v.Color));
        // About one and a half pixels wide on the screen, across the line.
        var screen = red.Select(v => m_Camera.WorldToScreenPoint(v.Position)).ToArray();
        // Vertices 0 and 1 lie across the line and give its width; 1 and 2 lie along it.
        Assert.InRange(MathF.Abs(screen[1].Y - screen[0].Y), 1.2f, 1.8f);
        Assert.InRange(screen[2].X - screen[1].X, Screen.Width * 0.1f, Screen.Width);

        m_Engine.Step();
        Assert.Equal(new[] { 1 }, LineDraws().Select(d => d.Pass));
        // Thirty more frames outlast the half second, so the line is removed from the store as
        // well.
        m_Engine.RunFrames(30);
        Assert.Empty(LineDraws());
        Assert.Equal(0, DebugLines.Count);
    }

    [Fact]
    public void NothingIsKeptWhenDisabledOrBehindTheCamera()
    {
        DebugLines.Add(new Vector3(0, 0, -5), new Vector3(1, 0, -6), Color.White, 0f, false);
        m_Engine.Step();
        Assert.Empty(LineDraws());

        DebugLines.Enabled = false;
        // The 10-second duration would keep this visible line in the count if it had been
        // accepted.
        DebugLines.Add(new Vector3(-1, 0, 5), new Vector3(1, 0, 5), Color.White, 10f, false);
        DebugLines.Add(new Vector3(float.NaN, 0, 5), Vector3.Zero, Color.White, 10f, false);
        Assert.Equal(0, DebugLines.Count);
    }
}
