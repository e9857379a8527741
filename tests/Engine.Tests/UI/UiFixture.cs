using System.Numerics;
using TestSupport;

namespace Engine.Tests.UI;

/// <summary>A headless engine with a recording device and an overlay canvas of 540x960 units.</summary>
public sealed class UiFixture : IDisposable
{
    public UiFixture()
    {
        Engine = new EngineScope(backend: new EngineBackend { Graphics = Device });
        Root = new SceneObject("Canvas");
        Canvas = Root.AddComponent<Canvas>();
    }

    public RecordingGraphicsDevice Device { get; } = new();

    public EngineScope Engine { get; }

    public SceneObject Root { get; }

    public Canvas Canvas { get; }

    /// <summary>A child with its pivot at its bottom-left corner, placed from the canvas's bottom-left corner.</summary>
    public T Add<T>(string name, float x, float y, float width, float height, Transform? parent = null) where T : Component
    {
        var obj = SceneObject.CreateUI(name, parent ?? Root.Transform);
        var rect = obj.RectTransform!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x, y);
        return obj.AddComponent<T>();
    }

    /// <summary>Where a draw's vertices land on the screen, in pixels rounded to 1/1000.</summary>
    public static Vector2[] ScreenPositions(RecordedDraw draw) => draw.Vertices.Select(v =>
    {
        var clip = Vector4.Transform(new Vector4(v.Position, 1), draw.Matrix);
        return new Vector2(MathF.Round((clip.X / clip.W + 1) / 2 * Screen.Width, 3), MathF.Round((clip.Y / clip.W + 1) / 2 * Screen.Height, 3));
    }).ToArray();

    public static Texture2D Texture(int width = 8, int height = 8, string name = "tex") => new(width, height, name);

    public void Step() => Engine.Step();

    public void Dispose() => Engine.Dispose();
}
