using System.Numerics;
using Engine;

namespace RenderScene;

/// <summary>
/// Builds a 400x400 scene that exercises the drawing paths: two overlapping images, a child clipped by a
/// rectangle mask, a child clipped by a stencil mask shaped by a half-transparent sprite, a raw image
/// showing a blurred render texture, a world-space mesh line seen by a perspective camera, and an
/// half-transparent image and an immediate-mode GUI box. <see cref="Probes"/> lists where each must show which colour.
/// </summary>
public static class SceneBuilder
{
    public static readonly Color Background = new(0.1f, 0.1f, 0.3f);
    public static readonly Color32 BackgroundBytes = Background;

    public static IReadOnlyList<Probe> Probes { get; } = new[]
    {
        new Probe("red image alone", 40, 40, new Color32(255, 0, 0, 255)),
        new Probe("green over red", 100, 100, new Color32(0, 255, 0, 255)),
        new Probe("green alone", 150, 150, new Color32(0, 255, 0, 255)),
        new Probe("background beside the images", 40, 150, BackgroundBytes),
        new Probe("blue child inside the rectangle mask", 250, 70, new Color32(0, 0, 255, 255)),
        new Probe("blue child clipped left of the mask", 180, 70, BackgroundBytes),
        new Probe("blue child clipped right of the mask", 320, 70, BackgroundBytes),
        new Probe("magenta child where the stencil sprite is opaque", 100, 250, new Color32(255, 0, 255, 255)),
        new Probe("magenta child where the stencil sprite is clear", 40, 250, BackgroundBytes),
        new Probe("magenta child outside the stencil mask", 140, 250, BackgroundBytes),
        new Probe("blurred stripes, left", 215, 250, default) { MixedRange = (40, 215) },
        new Probe("blurred stripes, middle", 250, 250, default) { MixedRange = (40, 215) },
        new Probe("blurred stripes, right", 285, 250, default) { MixedRange = (40, 215) },
        new Probe("half-transparent white over the background (alpha blend)", 350, 250, new Color32(140, 140, 166, 255)),
        new Probe("mesh line", 370, 113, new Color32(255, 220, 0, 255)),
        new Probe("background above the mesh line", 370, 150, BackgroundBytes),
        new Probe("GUI box (top-left coordinates)", 345, 370, new Color32(255, 128, 0, 255)),
    };

    /// <summary>The component that made the blurred texture; its read-back is checked too.</summary>
    public static BlurOnce? Blur { get; private set; }

    public static void Build()
    {
        BuildWorld();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var root = canvas.Transform;

        Image(root, "red", 20, 20, 100, 100, Color.Red);
        Image(root, "green", 70, 70, 100, 100, Color.Green);

        var viewport = Place(SceneObject.CreateUI("viewport", root), 200, 20, 100, 100).SceneObject.AddComponent<RectMask2D>();
        Image(viewport.Transform, "blue", -50, -50, 200, 200, Color.Blue);

        var maskImage = Image(root, "stencil", 20, 200, 100, 100, Color.White);
        maskImage.Sprite = Sprite.Create(HalfClearTexture());
        maskImage.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        Image(maskImage.Transform, "magenta", -20, -20, 160, 140, new Color(1, 0, 1));

        var raw = Place(SceneObject.CreateUI("blurred", root), 200, 200, 100, 100).SceneObject.AddComponent<RawImage>();
        Blur = raw.SceneObject.AddComponent<BlurOnce>();
        Blur.Target = raw;

        Image(root, "veil", 320, 220, 60, 60, new Color(1, 1, 1, 0.5f));

        new SceneObject("gui").AddComponent<GuiBox>();
    }

    private static void BuildWorld()
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Background;
        camera.FieldOfView = 60;
        camera.FarClipPlane = 3200;

        // A line 0.2 units thick at y = -2.5: 10 units in front of a 60-degree camera on a 400-pixel
        // screen it lies about 86.6 pixels below the centre.
        var line = new SceneObject("line");
        var mesh = new Mesh("line")
        {
            Vertices = new[] { new Vector3(-10, -2.6f, 0), new Vector3(-10, -2.4f, 0), new Vector3(10, -2.4f, 0), new Vector3(10, -2.6f, 0) },
            Triangles = new[] { 0, 1, 2, 2, 3, 0 },
        };
        mesh.Colors32 = Enumerable.Repeat(new Color32(255, 220, 0, 255), 4).ToArray();
        line.AddComponent<MeshFilter>().Mesh = mesh;
        line.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color"));
    }

    private static Image Image(Transform parent, string name, float x, float y, float width, float height, Color color)
    {
        var image = Place(SceneObject.CreateUI(name, parent), x, y, width, height).SceneObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    private static RectTransform Place(SceneObject obj, float x, float y, float width, float height)
    {
        var rect = obj.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x, y);
        return rect;
    }

    /// <summary>Two texels: the left one transparent, the right one white; point-sampled so the edge is sharp.</summary>
    private static Texture2D HalfClearTexture()
    {
        var texture = new Texture2D(2, 1, "half clear") { FilterMode = FilterMode.Point };
        texture.SetPixel(0, 0, new Color32(255, 255, 255, 0));
        texture.SetPixel(1, 0, Color32.White);
        texture.Apply();
        return texture;
    }
}
