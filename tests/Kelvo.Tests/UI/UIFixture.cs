using System.Numerics;
using Engine;
using Kelvo.UI;
using TestSupport;

namespace Kelvo.Tests.UI;

/// <summary>A headless engine with a screen-space canvas, and the UI registry cleared before and after.</summary>
public sealed class UIFixture : IDisposable
{
    public UIFixture(float delta = 1f / 60f)
    {
        KelvoUI.Reset();
        Engine = new EngineScope(delta);
        CanvasObject = SceneObject.CreateUI("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
    }

    public EngineScope Engine { get; }

    public SceneObject CanvasObject { get; }

    public Canvas Canvas { get; }

    /// <summary>A component on a new UI object under the canvas, with its rectangle's lower-left corner at the pivot.</summary>
    public T Add<T>(string name, float width, float height, Vector2? pivot = null) where T : Component
    {
        var obj = SceneObject.CreateUI(name, CanvasObject.Transform);
        var rt = obj.RectTransform!;
        rt.Pivot = pivot ?? Vector2.Zero;
        rt.SizeDelta = new Vector2(width, height);
        return obj.AddComponent<T>();
    }

    /// <summary>A sprite over a texture of its own size.</summary>
    public static Sprite NewSprite(string name, int width, int height, Vector4 border = default, float pixelsPerUnit = 100f) =>
        Sprite.Create(new Texture2D(width, height, name), new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f), pixelsPerUnit, border, name);

    public void Dispose()
    {
        Engine.Dispose();
        KelvoUI.Reset();
    }
}
