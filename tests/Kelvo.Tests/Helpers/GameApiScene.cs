using System.Numerics;
using Engine;
using Kelvo.Load.Manager;
using Kelvo.Module;
using Kelvo.Scripting;
using Kelvo.Tests.Lua;
using Kelvo.Tests.Views;

namespace Kelvo.Tests.Helpers;

/// <summary>
/// What a game script finds on a 540 × 960 screen: the main UI canvas (screen overlay), a map camera at
/// (0, 0, −10) looking along +Z with a canvas of its own, a box to tap in front of it, the file module and
/// the sound pool with a one-second "beep", and a Lua state that reaches the whole script API plus the
/// objects of <see cref="GameHandles"/>.
/// </summary>
internal sealed class GameApiScene : IDisposable
{
    public const string BEEP = "beep";

    private readonly ViewScope m_Views = new();

    public GameApiScene()
    {
        KelvoFrame.AddModule<FileModule>();
        FileModule.Instance!.Init();
        SoundLoadManager.Instance.Pool.Add(BEEP, AudioClip.Create(BEEP, Wav(1.0))!);

        var mapCamera = new SceneObject("MapCamera").AddComponent<Camera>();
        mapCamera.Transform.Position = new Vector3(0, 0, -10);
        mapCamera.FieldOfView = 60f;
        var mapCanvasObject = SceneObject.CreateUI("MapCanvas");
        MapCanvas = mapCanvasObject.AddComponent<Canvas>();
        MapCanvas.RenderMode = RenderMode.ScreenSpaceCamera;
        MapCanvas.WorldCamera = mapCamera;
        MapCanvas.PlaneDistance = 5f;
        MapLabel = Label(Layer(mapCanvasObject.Transform));
        UILabel = Label(Layer(m_Views.MainCanvas.Transform));
        new SceneObject("Box").AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        GameHandles.Set("MapCamera", mapCamera);
        GameHandles.Set("MapCanvas", MapCanvas);
        GameHandles.Set("MapLabel", MapLabel);
        GameHandles.Set("UILabel", UILabel);
        Source = GameHandles.Set("Source", new SceneObject("Unit").AddComponent<AudioSource>());
        Lua = new TestLua(LuaExports.All.Append(new LuaExport(typeof(GameHandles))));
        Step();
    }

    public TestLua Lua { get; }

    public Canvas MapCanvas { get; }

    public Camera MapCamera => MapCanvas.WorldCamera!;

    public RectTransform MapLabel { get; }

    public RectTransform UILabel { get; }

    public AudioSource Source { get; }

    public SceneObject MainCanvas => m_Views.MainCanvas;

    public CapturingLogSink Logs => m_Views.Logs;

    public string PersistentPath => m_Views.PersistentPath;

    public void Step(float dt = 1f / 60f) => m_Views.Step(dt);

    /// <summary>Runs a script and answers its results; a script mistake fails the test.</summary>
    public object?[] Run(string code) => Lua.Run(code);

    public void Dispose()
    {
        GameHandles.Clear();
        Lua.Dispose();
        m_Views.Dispose();
    }

    private static Transform Layer(Transform canvas)
    {
        var layer = SceneObject.CreateUI("Layer", canvas).RectTransform!;
        layer.AnchorMin = Vector2.Zero;
        layer.AnchorMax = Vector2.One;
        layer.OffsetMin = Vector2.Zero;
        layer.OffsetMax = Vector2.Zero;
        return layer;
    }

    private static RectTransform Label(Transform layer)
    {
        var label = SceneObject.CreateUI("Label", layer).RectTransform!;
        label.SizeDelta = new Vector2(80, 30);
        return label;
    }

    private static byte[] Wav(double seconds, int frequency = 8000) =>
        WavFile.Encode(new short[(int)(seconds * frequency)], 1, frequency);
}

/// <summary>Objects a test hands to its scripts by name, as a game's own scene would (GameHandles.Get("MapCamera")).</summary>
public static class GameHandles
{
    private static readonly Dictionary<string, EngineObject> s_Objects = new(StringComparer.Ordinal);

    public static EngineObject? Get(string name) => s_Objects.GetValueOrDefault(name);

    internal static T Set<T>(string name, T value) where T : EngineObject
    {
        s_Objects[name] = value;
        return value;
    }

    internal static void Clear() => s_Objects.Clear();
}
